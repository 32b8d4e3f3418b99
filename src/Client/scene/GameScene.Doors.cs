using Realm.Engine.Scene;

namespace tq.game
{
    public sealed partial class GameScene
    {
        /// <summary>The transform under which doors are placed: the role layer's door root.</summary>
        public Transform? GetDoorParent() => _roleLayer.IsAlive() ? _roleLayer!.GetComponent<scene.view.RoleLayer>()?.GetDoorParent() : null;
    }
}
