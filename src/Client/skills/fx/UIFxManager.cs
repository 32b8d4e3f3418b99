using Realm.Engine.Scene;

namespace tq.manager
{
    /// <summary>Makes effects shown on the interface: an object "UIFx" whose <see cref="UIFxObject"/> spawns the data's model.</summary>
    public sealed class UIFxManager
    {
        private static UIFxManager? _instance;

        public static UIFxManager Instance => _instance ??= new UIFxManager();

        [StaticReset("tq.manager.UIFxManager")]
        internal static void Reset() => _instance = null;

        public UIFxObject CreateUIFx(UIFxData data)
        {
            ArgumentNullException.ThrowIfNull(data);
            var engine = ClientRuntime.Current.Engine ?? throw new InvalidOperationException("no engine for an interface effect");
            var fx = new SceneObject(engine, "UIFx").AddComponent<UIFxObject>();
            fx.SetData(data);
            return fx;
        }
    }
}
