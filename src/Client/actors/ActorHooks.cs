using System.Numerics;
using tq.game;

namespace tq.scene.view
{
    /// <summary>
    /// The actor entries of the processors' seam, pointed at the registry of the current map. The scene root calls
    /// <see cref="Install"/> when it sets up a map's registry; the entries find the registry anew on every call,
    /// so a map switch needs no second install.
    /// </summary>
    public static class ActorHooks
    {
        public static void Install(GameHooks hooks, Func<RoleLayer?> registry)
        {
            ArgumentNullException.ThrowIfNull(hooks);
            ArgumentNullException.ThrowIfNull(registry);
            hooks.HasMainPlayer = () => registry()?.getMainPlayer() is not null;
            hooks.HasPlayer = id => registry()?.getPlayer(id) is not null;
            hooks.HasBoss = id => registry()?.getBoss(id) is not null;
            hooks.OnUserMove = (id, m) => registry()?.onUserMove(id, m);
            hooks.OnBossMove = (id, m, backoff) => registry()?.onBossMove(id, m, backoff);
            hooks.OnUserRemove = id => registry()?.onUserRemove(id);
            hooks.OnBossRemove = id => registry()?.onBossRemove(id);
            hooks.OnBossDataChange = (id, data) =>
            {
                var r = registry();
                ((Role?)r?.getBoss(id) ?? r?.getNpc(id))?.onDataChange(data);
            };
            hooks.TurnBoss = (id, dir) =>
            {
                var r = registry();
                if (((Role?)r?.getBoss(id) ?? r?.getNpc(id)) is { } a) a.dir = dir;
            };
            hooks.MainUserPos = () => registry()?.getMainPlayer() is { } p ? new Vector2(p.trans.Position.X, p.trans.Position.Z) : Vector2.Zero;
            hooks.UserPos = id => registry()?.getUserPos(id) ?? Vector2.Zero;
            hooks.BossPos = id => registry()?.getBossPos(id) ?? Vector2.Zero;
            hooks.UserServerPos = id => registry()?.getPlayer(id)?.ServerPosVec3;
        }
    }
}
