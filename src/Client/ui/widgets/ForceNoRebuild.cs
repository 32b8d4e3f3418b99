using Realm.Engine.UI;

namespace ForceNoRebuild.UI
{
    /// <summary>The switch that stops an element being rebuilt: while set, it shows what it built last.</summary>
    public sealed class ForceNoRebuildSetting
    {
        private bool _forceNoRebuild;

        public bool ForceNoRebuild { get => _forceNoRebuild; set => _forceNoRebuild = value; }

        public void ResetRebuildSetting() => _forceNoRebuild = false;

        public bool IsActive() => !_forceNoRebuild;
    }

    /// <summary>An image whose rebuilding can be switched off.</summary>
    public class Image : Realm.Engine.UI.Image
    {
        public ForceNoRebuildSetting? forceNoRebuildSetting;

        // until the element is on its object there is no setting: reads are false and writes go nowhere
        public bool ForceNoRebuild
        {
            get => forceNoRebuildSetting?.ForceNoRebuild ?? false;
            set { if (forceNoRebuildSetting is { } s) s.ForceNoRebuild = value; }
        }

        protected override void Awake()
        {
            base.Awake();
            forceNoRebuildSetting = new ForceNoRebuildSetting();
        }

        public override bool IsActive() => base.IsActive() && (forceNoRebuildSetting?.IsActive() ?? true);
        protected override bool HoldsGeometry => true;
    }

    /// <summary>A raw image whose rebuilding can be switched off.</summary>
    public class RawImage : Realm.Engine.UI.RawImage
    {
        public ForceNoRebuildSetting? forceNoRebuildSetting;

        public bool ForceNoRebuild
        {
            get => forceNoRebuildSetting?.ForceNoRebuild ?? false;
            set { if (forceNoRebuildSetting is { } s) s.ForceNoRebuild = value; }
        }

        protected override void Awake()
        {
            base.Awake();
            forceNoRebuildSetting = new ForceNoRebuildSetting();
        }

        public override bool IsActive() => base.IsActive() && (forceNoRebuildSetting?.IsActive() ?? true);
        protected override bool HoldsGeometry => true;
    }

    /// <summary>A text whose rebuilding can be switched off: a changed value is not laid out again while it is set.</summary>
    public class Text : Realm.Engine.UI.Text
    {
        public ForceNoRebuildSetting? forceNoRebuildSetting;

        public bool ForceNoRebuild
        {
            get => forceNoRebuildSetting?.ForceNoRebuild ?? false;
            set { if (forceNoRebuildSetting is { } s) s.ForceNoRebuild = value; }
        }

        protected override void Awake()
        {
            base.Awake();
            forceNoRebuildSetting = new ForceNoRebuildSetting();
        }

        public override bool IsActive() => base.IsActive() && (forceNoRebuildSetting?.IsActive() ?? true);
        protected override bool HoldsGeometry => true;
    }
}
