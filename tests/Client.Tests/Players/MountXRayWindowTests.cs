/*
 * Renders two mounted players behind a wall and reads the picture back to see whose mount shows
 * through. The window run loads the bundles and shaders, builds ground, wall, players and camera,
 * waits until both riders are seated, and then takes one capture along with the shader names,
 * material check, click result and screen positions. Those results leave the run as a record, and
 * the assertions work on it afterwards. Both players use the same mount row, so what separates
 * them is which one is the main player.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>
/// The main player's mount drawn in a real window behind a wall: it wears the content's X-ray shader and shows
/// through the wall, while another player's mount of the same model stays hidden behind it.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class MountXRayWindowTests
{
    /// <summary>
    /// Carries results out of the window run, so the assertions need no scene object. The two
    /// positions are screen points at the mounts, and ClickedRider stays 0 if no click event was
    /// raised.
    /// </summary>
    private sealed record Shot(RgbaImage Full, string MainMountShader, string OtherMountShader, bool SharedMaterialKept,
        Vector2 MainMount, Vector2 OtherMount, uint ClickedRider);

    [Fact]
    public void The_main_players_mount_shows_through_a_wall_and_another_players_does_not()
    {
        // Where window tests are skipped, this returns at once and the test passes without
        // checking anything.
        if (ActorWindow.Skipped) return;
        var careers = AvatarWorld.Careers;
        var bundles = new List<string> { "res/model/shadow", "res/model/horse_ma_01", "res/shader/sceneshaders", "res/shader/shaders", "ui/shader/shaders" };
        bundles.AddRange(ActorWindow.Dressed(careers[0], 1).Concat(ActorWindow.Dressed(careers[1], 1)));
        var s = ActorWindow.Run("xray", bundles, w =>
        {
            var (host, engine) = (w.Host, w.Engine);
            var loader = AssetLoader2.Instance;
            loader.InitShaders("shader/shaders.ab", "shader/sceneshaders.ab");
            // Waits for the X-ray shader before any player is created, so that it can be found by
            // name when the main player's mount is dressed.
            w.FramesUntil(() => loader.GetShaderByName(Player.MountXRayShader) is not null, 200, "the mount x-ray shader loaded");
            w.Dress().Mount = h => h == 1 ? new MountRow("horse_ma_01", 1, 3) : null;
            ClientRuntime.Current.Tables.Tuning = _ => "";
            tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 101 };

            w.AddLight();
            // Builds an axis-aligned box with four vertices of its own for each of the six faces,
            // 24 in all. Corners 0 to 3 lie at min.Z and 4 to 7 at max.Z in the same order round,
            // and the face table relies on that numbering.
            SceneObject Box(string name, Vector3 min, Vector3 max, Color color)
            {
                var o = new SceneObject(engine, name);
                var m = new Mesh(name);
                Vector3[] c = [new(min.X, min.Y, min.Z), new(max.X, min.Y, min.Z), new(max.X, max.Y, min.Z), new(min.X, max.Y, min.Z),
                               new(min.X, min.Y, max.Z), new(max.X, min.Y, max.Z), new(max.X, max.Y, max.Z), new(min.X, max.Y, max.Z)];
                int[][] faces = [[0, 3, 2, 1], [4, 5, 6, 7], [0, 4, 7, 3], [1, 2, 6, 5], [3, 7, 6, 2], [0, 1, 5, 4]];
                var v = new List<Vector3>();
                var t = new List<int>();
                foreach (var f in faces)
                {
                    var b = v.Count;
                    v.AddRange(f.Select(i => c[i]));
                    // Two triangles and their reversed copies make 12 indices a face, so a face is
                    // visible from either side whatever is culled. For the second face b is 4,
                    // giving 4, 5, 6 and 4, 6, 7 first.
                    t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3, b, b + 2, b + 1, b, b + 3, b + 2]); // both windings
                }
                m.Vertices = v.ToArray();
                m.Normals = v.Select(_ => Vector3.UnitY).ToArray();
                m.Uv = v.Select(_ => Vector2.Zero).ToArray();
                m.Triangles = t.ToArray();
                m.MarkChanged();
                o.AddComponent<MeshFilter>().Mesh = m;
                o.AddComponent<MeshRenderer>().Material = new Material(name, "Standard") { Color = color };
                return o;
            }
            Box("ground", new Vector3(-30, -0.1f, -30), new Vector3(30, 0, 30), new Color(0.45f, 0.6f, 0.38f));
            // The wall stands between the camera at z −9 and the mounts at z 1. A line from the
            // camera's height of 1.7 over the wall's top at 1.9 reaches about 1.99 at the mounts,
            // so the sampled point 0.75 above their origin is covered.
            Box("wall", new Vector3(-7, 0, -2.2f), new Vector3(7, 1.9f, -2f), new Color(0.62f, 0.56f, 0.5f));

            var main = w.AddPlayer(101, new Vector3(-2.2f, 0, 1f), 90);
            var other = w.AddPlayer(102, new Vector3(2.2f, 0, 1f), 90);
            w.Layer.mainNode = main;
            main.updatePlayerModel(AvatarWorld.Record(101, 1, AvatarWorld.Dress(1, 1), AvatarWorld.State(28), 1));
            other.updatePlayerModel(AvatarWorld.Record(102, 2, AvatarWorld.Dress(2, 1), AvatarWorld.State(28), 1));
            w.AddCamera(new Vector3(0, 1.7f, -9f), new Vector3(4, 0, 0), new Color(0.62f, 0.72f, 0.85f));

            // Models arrive over several frames. The capture has to wait for bodies and mounts,
            // then the clothes, then the seats, or it would show a half-built scene.
            w.FramesUntil(() => main.horseBody.IsAlive() && other.horseBody.IsAlive() && main.body.IsAlive() && other.body.IsAlive(), 300, "both players and their mounts");
            w.UntilDressed([main, other]);
            w.FramesUntil(() => ActorWindow.Seated(main) && ActorWindow.Seated(other), 300, "both riders seated on their mounts");

            var shot = w.Capture();
            // A missing mount, renderer or material gives an empty string, so the shader assertion
            // fails with a readable value instead of a null reference. Inactive children are
            // searched as well.
            string ShaderOf(Player p) => p.horseBody?.GetComponentInChildren<SkinnedMeshRenderer>(true)?.Material?.Shader ?? "";
            var clicked = 0u;
            var l = EventDispatcher.AddEventListener(RiderCtrl.ClickEvent, a => clicked = (uint)a![0]!);
            main.horseBody!.SendMessage("OnClick");
            EventDispatcher.RemoveEventListener(RiderCtrl.ClickEvent, l);
            var mainMat = main.horseBody!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.Material!;
            var otherMat = other.horseBody!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.Material!;
            return new Shot(shot, ShaderOf(main), ShaderOf(other), !ReferenceEquals(mainMat, otherMat),
                w.Screen(main.horseBody!.Transform.Position + new Vector3(0, 0.75f, 0)),
                w.Screen(other.horseBody!.Transform.Position + new Vector3(0, 0.75f, 0)), clicked);
        });
        // The picture is saved before the assertions, so a failing run still leaves an image to
        // look at.
        ActorWindow.Save(s.Full, "players-mount-xray.png", "mount x-ray");

        Assert.Equal(Player.MountXRayShader, s.MainMountShader);
        Assert.Equal(Player.MountShader, s.OtherMountShader);
        Assert.True(s.SharedMaterialKept, "the other mount keeps the model's own material");
        Assert.Equal(101u, s.ClickedRider);
        // Counts pixels near the point whose blue exceeds red by more than 40. The wall and ground
        // colours have less blue than red and do not count. The camera's background colour would,
        // at (0.85 − 0.62) × 255 ≈ 59, so the sampled box must stay over the wall.
        int Blue(Vector2 at) => ActorWindow.Count(at, (-60, 60), (-25, 25), (x, y) => s.Full[x, y] is var p && p.B > p.R + 40);
        Assert.True(Blue(s.MainMount) > 400, $"{Blue(s.MainMount)} X-ray pixels over the main player's mount at {s.MainMount}");
        Assert.True(Blue(s.OtherMount) < 40, $"{Blue(s.OtherMount)} X-ray pixels over the other mount at {s.OtherMount}");
    }
}
