/*
 * Drives one RenderPlayer by hand in a test world: model data goes in, the clock releases the load
 * request, and the test itself answers that request with a bind root. Once the world has settled,
 * the controller found on the root decides the outcome. Setting run must not reach the animator,
 * and a shake must come out as a CamShakeEvent.
 */
using Realm.Client.Tests.Assets;
using Realm.Engine.Animation;
using Realm.Engine.Scene;
using tq.scene.ctrl;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The interface player: never running or dead on its body, answering its own clip events.</summary>
[Collection(AssetStatics.Name)]
public sealed class RenderPlayerTests
{
    [Fact]
    public void A_preview_shows_no_running_on_its_body_and_answers_its_own_shake()
    {
        using var w = new AvatarWorld();
        var o = new SceneObject(w.Engine, "renderplayer");
        var ui = o.AddComponent<RenderPlayer>();
        ui.id = 900;
        var data = new CommonPlayerModelData2 { career = 1 };
        (data.avatarHeadID, data.avatarBodyID) = (Id(1, 1, 1), Id(1, 4, 1));
        ui.SetModelData(data);
        // The load request is queued by the delayed dress check, so without this step Waiting is
        // empty and First() throws.
        w.Clock.Advance(DressCheckDelayMs);
        // the bind root arrives with an animator
        var (_, _, cb) = w.Models.Waiting.Values.First();
        w.Models.Waiting.Clear();
        var root = w.Skeleton("bindroot_qimen");
        root.AddComponent<Animator>().Controller = w.World.Body().GetComponent<Animator>()!.Controller;
        cb(root, ["b", "bindroot_qimen"]);
        w.Settle();

        Assert.IsType<DisplayRoleCtrl>(ui.GetRoleCtrl() ?? root.GetComponent<DisplayRoleCtrl>());
        // A controller that is already destroyed but still listed does not count.
        Assert.Null(root.GetComponents<RoleCtrl>().FirstOrDefault(c => c is not DisplayRoleCtrl && !c.IsDestroyed));
        ui.run = true;
        Assert.False(root.GetComponent<Animator>()!.GetBool("run"));

        var shakes = new List<object?[]?>();
        var l = EventDispatcher.AddEventListener(RenderPlayer.CamShakeEvent, a => shakes.Add(a));
        try
        {
            root.GetComponent<DisplayRoleCtrl>()!.OnShake("small");
            // Single also fails on a second event, so one shake must be announced exactly once.
            Assert.Equal("small", Assert.Single(shakes)![0]);
        }
        finally { EventDispatcher.RemoveEventListener(RenderPlayer.CamShakeEvent, l); }
    }

    private const double DressCheckDelayMs = tq.scene.view.Player.DressCheckDelayMs;
}
