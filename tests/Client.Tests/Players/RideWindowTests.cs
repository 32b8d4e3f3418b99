/*
 * Plays one scene with four players in a window: two mounted, one walking its horse, one leaping
 * and one with a guide arrow. The callback waits in stages, first for dressing, then for seating,
 * then for the moment when the leap and the run overlap, because each stage needs the one before.
 * It captures the frame, hides the players and captures again. The assertions use the returned
 * Shot, comparing the two images around each player's screen position.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Raylib;
using Realm.Engine.Scene;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>
/// Riding, a leap and the guide arrow drawn in a real window from the content's models: two players mounted from their
/// records, one walking, one leaping across, one with the guide arrow.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class RideWindowTests
{
    /// <summary>The content's mount table: appearance id, model, riding types.</summary>
    private static Dictionary<uint, MountRow> MountTable(string content)
    {
        var rows = new Dictionary<uint, MountRow>();
        // The first line holds the column names.
        foreach (var line in File.ReadLines(Path.Combine(content, "tables", "HorseModelConfig.csv")).Skip(1))
        {
            var c = line.Split(',');
            // Lines with fewer than five columns or a non-numeric id are skipped. A later row with
            // the same id replaces the earlier one, and a bad number in columns 3 or 4 throws.
            if (c.Length < 5 || !uint.TryParse(c[0], System.Globalization.CultureInfo.InvariantCulture, out var id)) continue;
            rows[id] = new MountRow(c[1], byte.Parse(c[3], System.Globalization.CultureInfo.InvariantCulture),
                byte.Parse(c[4], System.Globalization.CultureInfo.InvariantCulture));
        }
        return rows;
    }

    private sealed record Shot(RgbaImage Full, RgbaImage Empty, bool DriverSeated, bool PassengerSeated, string RiderPose, string HorseState,
        float LeapX, bool Arrow, Vector2[] Marks);

    [Fact]
    public void Mounted_players_ride_and_walk_while_another_leaps_and_one_follows_the_arrow()
    {
        if (ActorWindow.Skipped) return;
        var bundles = new List<string> { "res/model/shadow", "res/model/horse_ma_01", "res/fx/8_fbjdyindao_e", "res/fx/textures" };
        foreach (var c in AvatarWorld.Careers) bundles.AddRange(ActorWindow.Dressed(c, 1, 2));
        var s = ActorWindow.Run("ride", bundles, w =>
        {
            var mounts = MountTable(w.Content);
            // An id missing from the table gives null, which means no mount.
            w.Dress().Mount = h => mounts.TryGetValue(h, out var m) ? m : null;
            ClientRuntime.Current.Tables.Tuning = _ => "";
            w.AddLight();
            w.Ground(new Color(0.45f, 0.6f, 0.38f));

            // 101 rides horse 1 towards the camera, 103 sits on its own horse 1 side-on
            var driver = w.AddPlayer(101, new Vector3(1.5f, 0, 1.5f), 180);
            var passenger = w.AddPlayer(103, new Vector3(-2.5f, 0, 3f), 180);
            var leaper = w.AddPlayer(102, new Vector3(-5.5f, 0, -1f), 180);
            var guided = w.AddPlayer(104, new Vector3(5f, 0, 0), 180);
            passenger.dir = 90;
            driver.updatePlayerModel(AvatarWorld.Record(101, 2, AvatarWorld.Dress(2, 2), AvatarWorld.State(28), 1));
            passenger.updatePlayerModel(AvatarWorld.Record(103, 3, AvatarWorld.Dress(3, 1), AvatarWorld.State(28), 1));
            leaper.updatePlayerModel(AvatarWorld.Record(102, 1, AvatarWorld.Dress(1, 1)));
            guided.updatePlayerModel(AvatarWorld.Record(104, 4, AvatarWorld.Dress(4, 2)));
            w.AddCamera(new Vector3(0, 3.2f, -9.5f), new Vector3(12, 0, 0), new Color(0.62f, 0.72f, 0.85f));

            w.UntilDressed([driver, passenger, leaper, guided]);
            // Dressing alone is not enough, as the mounts load separately; the walk below needs
            // the driver already on its horse.
            w.FramesUntil(() => ActorWindow.Seated(driver) && ActorWindow.Seated(passenger), 300, "both riders seated on their mounts");
            guided.UpdataArrowGuide(90);
            // Sends user 101 from (1.5, 1.5) to (-1, -1.5), which makes the horse play "run" for
            // the capture.
            w.Layer.onUserMove(101, new tq.game.model.MoveData { endPt = new Vector3(-1f, 0, -1.5f), tm = 8000, speed = 1 });
            leaper.startJump(new Vector2(-1.5f, -2.5f), 300); // 4.3 units at 300 ms a cell: about 2.6 s
            leaper.PlayState("jump"); // the leap skill's clip, whose take-off event starts the motion
            // Called directly after startJump has set the target and the clip is playing, so the
            // leap does not depend on the clip reaching its event.
            leaper.onStartJump2();
            // the leap lasts about 2.6 s of the engine's clock: the capture is taken on its way
            w.FramesUntil(() => leaper.trans.Position.X is > -4.5f and < -2.5f
                && driver.horseBody?.GetComponentInChildren<Realm.Engine.Animation.Animator>(true)?.GetCurrentAnimatorStateInfo(0).Name == "run",
                300, "the leaper half-way across and the carrier's horse running");

            var full = w.Capture();
            var players = new[] { driver, leaper, guided, passenger };
            // Empty holds the full image only until the second capture replaces it. Poses, seats
            // and screen marks are read here, while the players are still active. The seat
            // patterns require a non-null seat, so a missing seat and a missing parent cannot pass
            // as equal.
            var result = new Shot(full, full,
                driver.riderData?.rider is { } seat && driver.body?.Transform.Parent == seat,
                passenger.riderData?.rider is { } seat1 && passenger.body?.Transform.Parent == seat1,
                driver.bodyAnim?.GetCurrentAnimatorStateInfo(0).Name ?? "",
                driver.horseBody?.GetComponentInChildren<Realm.Engine.Animation.Animator>(true)?.GetCurrentAnimatorStateInfo(0).Name ?? "",
                leaper.trans.Position.X,
                guided.Arrow.IsAlive(),
                players.Select(p => w.Screen(p.trans.Position)).ToArray());
            // With the four players hidden, the second capture shows the bare scene, and the
            // differences between the images are what the players drew.
            foreach (var p in players) p.SceneObject.SetActive(false);
            return result with { Empty = w.Capture() };
        });
        ActorWindow.Save(s.Full, "players-riding.png", "riding");

        Assert.True(s.DriverSeated, "the carrier sits on its mount's first seat");
        Assert.True(s.PassengerSeated, "the standing rider sits on its own mount");
        Assert.Equal("run", s.HorseState);
        Assert.Equal("ride", s.RiderPose);
        // The leap goes from x -5.5 to -1.5. The wait stops between -4.5 and -2.5, and this range
        // leaves half a unit on either side.
        Assert.InRange(s.LeapX, -5.0f, -2.0f); // on its way across
        Assert.True(s.Arrow);
        foreach (var f in s.Marks)
        {
            // Looks at a box about 60 pixels wide and 120 high above the player's ground point.
            // More than 300 of its roughly 7200 pixels must differ from the bare scene, so each of
            // the four players has to be visible.
            var changed = ActorWindow.Count(f, (-30, 30), (-120, 0), (x, y) => ActorWindow.Differs(s.Full[x, y], s.Empty[x, y]));
            Assert.True(changed > 300, $"{changed} pixels above {f}");
        }
    }
}
