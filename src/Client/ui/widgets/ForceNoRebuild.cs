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

    /// <summary>
    /// The switch as the elements hold it: there is none until the element is on its object, and then reads are
    /// false, writes go nowhere and the element stays active.
    /// </summary>
    internal static class HeldSetting
    {
        public static bool Get(this ForceNoRebuildSetting? s) => s?.ForceNoRebuild ?? false;

        public static void Set(this ForceNoRebuildSetting? s, bool value)
        {
            if (s is not null) s.ForceNoRebuild = value;
        }

        public static bool Active(this ForceNoRebuildSetting? s) => s?.IsActive() ?? true;
    }

    /// <summary>An image whose rebuilding can be switched off.</summary>
    public class Image : Realm.Engine.UI.Image
    {
        public ForceNoRebuildSetting? forceNoRebuildSetting;
        public bool ForceNoRebuild { get => forceNoRebuildSetting.Get(); set => forceNoRebuildSetting.Set(value); }
        protected override void Awake() { base.Awake(); forceNoRebuildSetting = new ForceNoRebuildSetting(); }
        public override bool IsActive() => base.IsActive() && forceNoRebuildSetting.Active();
        protected override bool HoldsGeometry => true;
    }

    /// <summary>A raw image whose rebuilding can be switched off.</summary>
    public class RawImage : Realm.Engine.UI.RawImage
    {
        public ForceNoRebuildSetting? forceNoRebuildSetting;
        public bool ForceNoRebuild { get => forceNoRebuildSetting.Get(); set => forceNoRebuildSetting.Set(value); }
        protected override void Awake() { base.Awake(); forceNoRebuildSetting = new ForceNoRebuildSetting(); }
        public override bool IsActive() => base.IsActive() && forceNoRebuildSetting.Active();
        protected override bool HoldsGeometry => true;
    }

    /// <summary>A text whose rebuilding can be switched off: a changed value is not laid out again while it is set.</summary>
    public class Text : Realm.Engine.UI.Text
    {
        public ForceNoRebuildSetting? forceNoRebuildSetting;
        public bool ForceNoRebuild { get => forceNoRebuildSetting.Get(); set => forceNoRebuildSetting.Set(value); }
        protected override void Awake() { base.Awake(); forceNoRebuildSetting = new ForceNoRebuildSetting(); }
        public override bool IsActive() => base.IsActive() && forceNoRebuildSetting.Active();
        protected override bool HoldsGeometry => true;
    }
}
