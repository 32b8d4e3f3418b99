using System.Numerics;
using Realm.Engine.Scene;
using tq.res;
using tq.scene.view;

namespace tq.game
{
    /// <summary>
    /// The on-player effects on the scene's player actors: the tribulation effect in the actor's
    /// "dujieEffectRoot" holder, and the main player's shadow object.
    /// </summary>
    public sealed class RolePlayerEffects : IPlayerEffects
    {
        /// <summary>The tribulation has no effect of its own in the content: the golden aura stands for it.</summary>
        public const string DUJIE_EFFECT = "fx_vip_aura";
        public const string HOLDER_NAME = "dujieEffectRoot";

        private readonly Func<RoleLayer?> _layer;
        // one load in flight per player: a clear before it arrives withdraws it
        private readonly Dictionary<uint, double> _pending = new();

        public RolePlayerEffects(Func<RoleLayer?>? layer = null) => _layer = layer ?? (static () => play.PlayWiring.Layer);

        private Player? Find(uint id) => _layer()?.getPlayer(id) is { } p && p.IsAlive() && !p.disposed ? p : null;

        public bool HasPlayer(uint id) => Find(id) != null;

        public void ShowDujie(uint id, bool show)
        {
            if (_pending.Remove(id, out var old)) SceneObjectPool.Instance.RemoveSpawn(old);
            if (Find(id) is not { } p) return;
            if (!show)
            {
                p.showDujieEffect(false);
                return;
            }
            _pending[id] = SceneObjectPool.Instance.Spawn("fx/" + DUJIE_EFFECT + Realm.Engine.Bundles.AssetBundle.Suffix, DUJIE_EFFECT, (go, _) =>
            {
                _pending.Remove(id);
                if (go is null) return;
                if (Find(id) is not { body: { } body } actor || !body.IsAlive())
                {
                    go.Engine.Destroy(go);
                    return;
                }
                Attach(actor, go);
            });
        }

        /// <summary>Puts an effect instance into the player's tribulation holder, made once under the actor.</summary>
        public static void Attach(Player actor, SceneObject go)
        {
            actor.OnDujieEffect(go);
            go.SetActive(true);
        }

        public void ShowMainShadow(bool show)
        {
            if (_layer()?.mainNode is { } me && me.IsAlive() && me.shadow is { } shadow && shadow.IsAlive()) shadow.SetActive(show);
        }
    }
}
