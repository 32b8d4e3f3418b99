/*
 * Compiles the town map, shows it in a window with four dressed players and judges the result from
 * two captures. ActorWindow.Run takes two callbacks: the sources one writes the compiled scene
 * files into the directory it is given, and the main one loads the scene bundle, instantiates its
 * roots, dresses and mounts the players and takes the pictures. What the checks need leaves the
 * window as a Shot, so the assertions run after Run has returned. The second capture has the
 * players switched off, which makes the pixels that differ the players' own.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Realm.Client.Tests.Assets;
using Realm.Content.Maps;
using Realm.Engine.Raylib;
using AssetRef = Realm.Engine.Templates.AssetRef;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.scene.view;

namespace Realm.Client.Tests.Players;

/// <summary>
/// The town's own scene (compiled from the content's map) in a real window with the main player and three other
/// players of the other careers in their dresses, one of them mounted.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class TownWindowTests
{
    private const string Town = "1001";

    /// <summary>
    /// Looks only in bundles that are already loaded: a reference into any other bundle resolves to
    /// null instead of starting a load.
    /// </summary>
    private sealed class OpenBundles(Realm.Engine.Engine engine) : IAssetResolver
    {
        public object? Resolve(AssetRef reference, Type type) =>
            engine.LoadedBundles.TryGetValue(reference.Bundle, out var b) ? b.LoadAsset(reference.Name, type) : null;
        public AssetRef? Describe(object asset) => null;
    }

    /// <summary>
    /// Full and Empty share one camera view, with and without the players. The arrays follow the
    /// order in which the players were added, and Feet holds their screen positions.
    /// </summary>
    private sealed record Shot(RgbaImage Full, RgbaImage Empty, int[] Placeholders, int Renderers, bool Seated, Vector2[] Feet, string[] Keys);

    [Fact]
    public void The_main_player_and_three_others_of_other_careers_stand_dressed_in_the_town_one_of_them_mounted()
    {
        // Leaves before any content is read; the test then passes without checking anything.
        if (ActorWindow.Skipped) return;
        var map = MapDescription.Parse(File.ReadAllText(Path.Combine(PlayerContent.Dir(), "maps", Town + ".map.json")));
        var compiled = MapCompiler.Compile(map);
        var bundles = new List<string> { "res/model/shadow", "res/model/horse_ma_01", "res/mat/common" };
        // Both dresses of each career are requested, as the players below alternate between dress
        // 1 and dress 2.
        foreach (var c in AvatarWorld.Careers) bundles.AddRange(ActorWindow.Dressed(c, 1, 2));
        var s = ActorWindow.Run("town-players", bundles, w =>
        {
            w.Dress();
            w.AddLight(new Color(0.65f, 0.65f, 0.7f));
            // These must be open before the roots are instantiated, because OpenBundles does not
            // load anything itself.
            foreach (var b in w.Built.Where(b => b.Name is "scene/" + Town + ".ab" or "mat/common.ab"))
                AssetBundle.LoadFromFile(w.Engine, b.Path);
            var resolver = w.Engine.AssetResolver;
            // Swapped in only while the scene is instantiated; the finally block gives the world
            // its own resolver back for what follows.
            w.Engine.AssetResolver = new OpenBundles(w.Engine);
            try
            {
                var scene = JsonNode.Parse(compiled.Files["res/scene/" + Town + "/" + map.Scene + ".scene.json"])!;
                foreach (var root in scene["roots"]!.AsArray())
                    w.Engine.Instantiate(Template.Parse((string)root!["name"]!, root.ToJsonString()));
            }
            finally { w.Engine.AssetResolver = resolver; }
            // The ground uses the same height function that places the players and the camera, so
            // feet and terrain agree.
            w.Terrain = new HeightGround(map.HeightAt, new Vector2(0, 0), new Vector2(100, 100));

            // in the lane south of the houses, looking north at them
            var centre = new Vector3(22, 0, 78);
            var players = new List<Player>();
            for (var i = 0; i < 4; i++)
            {
                // Three units apart in x, with odd players 1.5 further north: i = 0 stands at
                // (17.5, 78) and i = 1 at (20.5, 79.5) in x and z. The height is sampled
                // afterwards at that very spot.
                var at = centre + new Vector3(-4.5f + 3 * i, 0, i % 2 == 0 ? 0 : 1.5f);
                at.Y = map.HeightAt(at.X, at.Z);
                var p = w.AddPlayer((uint)(100 + i), at, 180, main: i == 0);
                // Careers run from 1 to 4 and dresses go 1, 2, 1, 2, so no two players share a
                // dress key.
                p.updatePlayerModel(AvatarWorld.Record(p.id, i + 1, AvatarWorld.Dress(i + 1, i % 2 + 1)));
                players.Add(p);
            }
            // Nine units south of the centre and 3.2 above the ground there; centre.Y is 0, so the
            // sampled height is the whole base.
            var eye = centre + new Vector3(0, map.HeightAt(centre.X, centre.Z) + 3.2f, -9f);
            w.AddCamera(eye, new Vector3(12, 0, 0), new Color(0.62f, 0.74f, 0.88f));

            w.UntilDressed(players);
            // Mounting waits until the players are dressed, and seating takes further frames: it
            // is done once the body's parent is the mount's rider seat.
            players[2].updateHorse("horse_ma_01");
            w.FramesUntil(() => players[2].riderData is { } seats && players[2].body?.Transform.Parent == seats.rider, 300, "the third player seated on its mount");

            var full = w.Capture();
            // Full fills the Empty place only until the second capture replaces it. Everything is
            // read here, while the players are still active.
            var result = new Shot(full, full,
                players.Select(p => p.placeholderParts.Count).ToArray(),
                players.Sum(p => p.body?.GetComponentsInChildren<SkinnedMeshRenderer>(true).Count(r => r.Enabled && r.SharedMesh is not null) ?? 0),
                players[2].riderData is { } seats && players[2].body?.Transform.Parent == seats.rider,
                players.Select(p => w.Screen(p.trans.Position)).ToArray(),
                players.Select(p => p.dressCombineKey ?? "").ToArray());
            foreach (var p in players) p.SceneObject.SetActive(false);
            return result with { Empty = w.Capture() };
        }, ownNow: false, sources: dir =>
        {
            foreach (var (path, bytes) in compiled.Files)
            {
                // Other compiled output is skipped; only the scene's files are written.
                if (!path.StartsWith("res/scene/", StringComparison.Ordinal)) continue;
                var to = Path.Combine(dir, path);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllBytes(to, bytes);
            }
        });
        // Saved before the assertions, so the picture is there to look at when one fails.
        ActorWindow.Save(s.Full, "players-town.png", "players in the town");

        Assert.Equal(4, s.Keys.Distinct().Count()); // four careers, four dresses
        Assert.All(s.Placeholders, n => Assert.Equal(0, n));
        // One enabled skinned mesh per player is expected, not one for each dress part.
        Assert.Equal(4, s.Renderers);
        Assert.True(s.Seated, "the third player sits on the mount's seat");
        foreach (var f in s.Feet)
        {
            // Examines a box about 50 pixels wide and 120 high above the feet, roughly 6000
            // pixels, of which more than 300 must differ between the captures.
            var changed = ActorWindow.Count(f, (-25, 25), (-120, 0), (x, y) => ActorWindow.Differs(s.Full[x, y], s.Empty[x, y]));
            Assert.True(changed > 300, $"{changed} player pixels above {f}");
        }
    }
}
