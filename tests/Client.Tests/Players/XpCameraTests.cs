/*
 * Calls EndXp on a player's role control and checks that the camera leaves the XP view only for
 * the main player with a sequence running. A recording camera and an event listener count the
 * reactions; both are registered statically, so the finally block removes them.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Scene;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The end of an XP-skill camera sequence, reached from the body's "EndXp" event.</summary>
[Collection(AssetStatics.Name)]
public sealed class XpCameraTests
{
    /// <summary>
    /// Keeps only the view switches, with the position they were given; the other camera calls do
    /// nothing.
    /// </summary>
    private sealed class Cam : IRoleCamera
    {
        public readonly List<(bool Enter, Vector3 At)> Switches = new();
        public void Shake(string? param) { }
        public void PlayCamAni(Vector3 pos, Vector3 euler, float seconds) { }
        public void StartShakeKaiChangBoss(float seconds, float strength) { }
        public void PlayCamRecoverAni(float seconds) { }
        public void XPskillSwitch(bool enter, Vector3 position, Quaternion rotation) => Switches.Add((enter, position));
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]  // no sequence running: nothing
    [InlineData(false, true, 0)]  // another player's event: nothing
    public void The_camera_leaves_the_xp_view_at_the_sequence_cameras_pose(bool self, bool running, int switches)
    {
        using var w = new AvatarWorld();
        var cam = new Cam();
        RoleCamera.Use(cam);
        var resumed = 0;
        var l = EventDispatcher.AddEventListener(tq.scene.view.Player.ResumeAiEvent, _ => resumed++);
        try
        {
            // The player below has id 10, so 10 makes it the main player and 1 makes it somebody
            // else.
            tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = self ? 10u : 1u };
            var p = w.NewPlayer(10);
            p.updatePlayerModel(Record(10, 1, Dress(1)));
            // The model has to be in place first, since the role control is used below without a
            // null test.
            w.Settle();
            var xp = new SceneObject(w.Engine, "xpcam");
            xp.Transform.Position = new Vector3(3, 4, 5);
            p.xpCam = xp;
            p.mXPSkillStart = running;
            p.GetRoleCtrl()!.EndXp();

            Assert.Equal(switches, cam.Switches.Count);
            // The AI resumes exactly as often as the camera switches: once, or not at all.
            Assert.Equal(switches, resumed);
            if (switches == 0) return;
            // False means leaving the view, and the position is the sequence camera's own.
            Assert.Equal((false, new Vector3(3, 4, 5)), cam.Switches[0]);
            Assert.Null(p.xpCam);
            // The camera object goes back to the model source, and the player drops its reference.
            Assert.Contains(xp, w.Models.Returned);
            Assert.False(p.mXPSkillStart);
        }
        finally
        {
            EventDispatcher.RemoveEventListener(tq.scene.view.Player.ResumeAiEvent, l);
            RoleCamera.Reset();
        }
    }
}
