/*
 * Draws four players in a window and checks both their state and the pixels they produce. The work
 * happens inside the callback given to ActorWindow.Run: dress the players, wait until that is
 * finished, start a mount, a companion and a walk, wait for these to show, then capture. A second
 * capture with the players switched off serves as the background to compare with. Results leave
 * the callback as a Shot, and the assertions run on that after the window's work is over.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>
/// Players drawn in a real window (the display found, else Xvfb) from the content's bind roots and dress parts,
/// through the asset loader, the scene pool and the avatar manager: four careers, one mounted.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PlayerWindowTests
{
    /// <summary>
    /// Holds images and values read while the scene was live, so the assertions need no scene
    /// objects.
    /// </summary>
    private sealed record Shot(RgbaImage Full, RgbaImage Empty, string[] Keys, int[] Placeholders, int Renderers, string[] States, bool Seated, Vector2[] Feet);

    [Fact]
    public void Four_careers_stand_dressed_and_animated_one_of_them_mounted()
    {
        // Without a usable window the test ends here and passes with nothing checked.
        if (ActorWindow.Skipped) return;
        var bundles = new List<string> { "res/model/shadow", "res/model/horse_ma_01", "res/model/fabao_01" };
        // The sets 1 and 2 match the i % 2 + 1 used below, so the dress parts are among the loaded
        // bundles.
        foreach (var c in AvatarWorld.Careers) bundles.AddRange(ActorWindow.Dressed(c, 1, 2));
        var s = ActorWindow.Run("players", bundles, w =>
        {
            w.Dress();
            w.AddLight();
            w.Ground(new Color(0.45f, 0.6f, 0.38f));

            var players = new List<Player>();
            for (var i = 0; i < 4; i++)
            {
                // The players stand 3 units apart at x = -4.5, -1.5, 1.5 and 4.5, with ids 100 to
                // 103; the first is the main player.
                var p = w.AddPlayer((uint)(100 + i), new Vector3(-4.5f + 3 * i, 0, 0), 180, main: i == 0);
                p.updatePlayerModel(AvatarWorld.Record(p.id, i + 1, AvatarWorld.Dress(i + 1, i % 2 + 1)));
                players.Add(p);
            }
            w.AddCamera(new Vector3(0, 2.6f, -8.5f), new Vector3(10, 0, 0), new Color(0.62f, 0.72f, 0.85f));

            w.UntilDressed(players);
            players[3].updateHorse("horse_ma_01");
            players[0].updateFabao("fabao_01");
            // Id 101 is the second player, sent 1.2 units toward the camera from its place at x =
            // -1.5.
            w.Layer.onUserMove(101, new tq.game.model.MoveData { endPt = new Vector3(-1.5f, 0, -1.2f), tm = 6000, speed = 1 });
            // The pattern demands a riderData first; comparing two missing values would otherwise
            // count as seated.
            bool Seated() => players[3].riderData is { } seats && players[3].body?.Transform.Parent == seats.rider;
            bool Trailing() => players[0].fabao?.GetComponent<SpringFollow>()?.connect2Target == players[0].trans;
            w.FramesUntil(() => Seated() && Trailing() && players[1].bodyAnim?.GetCurrentAnimatorStateInfo(0).Name == "run", 300,
                "the mounted player seated, the treasure trailing and the walker running");

            var full = w.Capture();
            // The full image fills the Empty slot for now and is replaced once the players are
            // hidden.
            var result = new Shot(full, full,
                players.Select(p => p.dressCombineKey ?? "").ToArray(),
                players.Select(p => p.placeholderParts.Count).ToArray(),
                players.Sum(p => p.body?.GetComponentsInChildren<SkinnedMeshRenderer>(true).Count(r => r.Enabled && r.SharedMesh is not null) ?? 0),
                players.Select(p => p.bodyAnim?.GetCurrentAnimatorStateInfo(0).Name ?? "").ToArray(),
                players[3].body?.Transform.Parent == players[3].riderData?.rider && players[3].riderData is not null
                    && players[0].fabao?.GetComponent<SpringFollow>()?.connect2Target == players[0].trans,
                players.Select(p => w.Screen(p.trans.Position)).ToArray());
            foreach (var p in players) p.SceneObject.SetActive(false);
            return result with { Empty = w.Capture() };
        }, ownNow: false);
        ActorWindow.Save(s.Full, "players-dressed.png", "player");

        // Seven ids joined by underscores mean that every dress part went into the combination.
        Assert.All(s.Keys, k => Assert.Equal(7, k.Split('_').Length));
        Assert.All(s.Placeholders, n => Assert.Equal(0, n));
        Assert.Equal(4, s.Renderers); // one merged renderer per player
        Assert.Equal("run", s.States[1]);
        Assert.True(s.Seated, "the mounted player sits on the mount's seat and the treasure trails the main player");
        foreach (var f in s.Feet)
        {
            // The box is about 50 pixels wide and reaches 120 up from the feet, as screen y grows
            // downward. Of its roughly 6000 pixels, more than 300 must differ from the empty
            // picture.
            var changed = ActorWindow.Count(f, (-25, 25), (-120, 0), (x, y) => ActorWindow.Differs(s.Full[x, y], s.Empty[x, y]));
            Assert.True(changed > 300, $"{changed} player pixels above {f}");
        }
    }
}
