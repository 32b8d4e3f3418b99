/*
 * Draws one field in a real window, then judges the pictures by counting the pixels that differ.
 * Draw runs through WindowThread and returns everything in a Shots record, so the checks and Save
 * work on plain data after the host is disposed. Its captures build on one another: quality
 * levels, the shadow switched off and on, the overdraw view, each screen effect against a plain
 * picture, and last the close camera. Changed is the measure behind most of the checks.
 */
using System.Numerics;
using Client.Tests.Login;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Scene;
using Realm.Tests.Render;
using Realm.Tests.Shared;

namespace Client.Tests.Render;

/// <summary>
/// The field map drawn in a window at the quality levels, with each screen effect and the player's projected
/// shadow. Set REALM_SHOT_DIR to keep the pictures.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class RenderWindowTests
{
    private const int W = 1280, H = 720;

    /// <summary>
    /// Holds all that the checks need, since the stage cannot be asked once its window is closed.
    /// Feet is in picture coordinates with y running down, and GroundSpread is in metres.
    /// </summary>
    private sealed record Shots(RgbaImage Low, RgbaImage High, RgbaImage HighNoShadow, int LowPlayers, int HighPlayers,
        int LowEffects, int HighEffects, bool LowShadow, Dictionary<string, RgbaImage> Effects, RgbaImage Plain,
        RgbaImage Close, RgbaImage CloseNoShadow, Vector2 Feet, float GroundSpread, RgbaImage Overdraw);

    [Fact]
    public void The_field_at_each_quality_with_the_screen_effects_and_the_players_shadow()
    {
        // Where no window can be opened the test prints the reason and returns, so it is reported
        // as passed and not as skipped.
        if (XDisplay.SkipReason is { } reason)
        {
            Console.WriteLine("window test skipped: " + reason);
            return;
        }
        var root = Path.Combine(Path.GetTempPath(), "realm-render-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bundles = FieldStage.BuildBundles(root);
            var s = WindowThread.Run(() => Draw(root, bundles));
            // Saved before the first check, so the pictures are there to look at when a check
            // fails.
            Save(s);

            // quality 1 draws fewer players, fewer effects and no shadow; quality 3 all of them and the shadow
            Assert.Equal(FieldStage.ScreenCounts[1] - 1, s.LowPlayers);
            // 60 is the first of the two counts that Draw passes to FieldStage.Open.
            Assert.Equal(60, s.HighPlayers);
            Assert.True(s.LowEffects < s.HighEffects, $"{s.LowEffects} effects at 1, {s.HighEffects} at 3");
            Assert.False(s.LowShadow);
            // Both pictures are at quality 3 and only the projector was switched between them;
            // only pixels that got darker are counted.
            Assert.True(Changed(s.HighNoShadow, s.High, darkerOnly: true).Count > 150, "no shadow at quality 3");
            Assert.True(Changed(s.Low, s.High).Count > 2000, "quality 1 and 3 look alike");

            // the overdraw view: no colour but the layers' own, brighter where players and effects stack
            var (dim, bright) = (0, 0);
            // Each fourth pixel in both directions is enough: 320 x 180 samples, or 57,600.
            for (var y = 0; y < H; y += 4)
                for (var x = 0; x < W; x += 4)
                {
                    var p = s.Overdraw[x, y];
                    // Red at least green at least blue holds for the overlay's colours; a green or
                    // blue pixel of the ordinary scene would break it.
                    Assert.True(p.R >= p.G && p.G >= p.B, $"({x}, {y}) is {p}");
                    if (p.R < 60) dim++;
                    else bright++;
                }
            Assert.True(dim > bright && bright > 50, $"{dim} dim and {bright} bright samples");

            // every screen effect changes the picture, each in its own way
            foreach (var (key, shot) in s.Effects)
                Assert.True(Changed(s.Plain, shot).Count > 3000, $"{key} left the picture as it was");
            // Differing from the plain picture is not enough, as two effects could still draw the
            // same thing.
            Assert.True(Changed(s.Effects["ScreenEffectTV"], s.Effects["ScreenEffectEdge"]).Count > 3000);

            // the shadow lies about the player's feet, over ground of changing height
            var shade = Changed(s.CloseNoShadow, s.Close, darkerOnly: true);
            Assert.True(shade.Count > 300, $"{shade.Count} shadow pixels");
            // The mean position of the darkened pixels. The count check above comes first, which
            // also keeps this from dividing by zero.
            var mid = shade.Aggregate(Vector2.Zero, (a, p) => a + p) / shade.Count;
            Assert.True(Vector2.Distance(mid, s.Feet) < 120, $"shadow centred at {mid}, feet at {s.Feet}");
            Assert.True(s.GroundSpread > 0.1f, $"the ground under the shadow is flat ({s.GroundSpread} m)");
        }
        finally
        {
            // The run has set up static client state, which must not reach the next test in the
            // collection, whatever the outcome.
            LoginFixture.ResetStatics();
            // An IOException from a file still held open is ignored, so a leftover folder does not
            // hide the real result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static Shots Draw(string root, IReadOnlyList<string> bundles)
    {
        using var host = new RaylibHost(new RaylibHostOptions { Width = W, Height = H, Resizable = false },
            new EngineOptions { PersistentDataPath = root, MakeCurrent = false, EchoLogToConsole = false });
        var engine = host.Engine;
        ClientRuntime.Begin(engine);
        FieldStage.PrimeQualityRows();
        var stage = FieldStage.Open(engine, () => host.Run(1), bundles, 60, 40);
        RgbaImage Capture() => WindowWaits.Capture(host);
        // the players run and the effects emit on the wall clock, so the field never holds still: a switched-on
        // effect has started over and is waited for until it has built up
        void EffectsBuilt(string what) => WindowWaits.Until(host,
            () => stage.Effects.Where(e => e.SceneObject.ActiveSelf).All(e => e.ParticleCount >= 10), "the effects built up at " + what);

        stage.ApplyQuality(1);
        EffectsBuilt("quality 1");
        var low = Capture();
        // Read straight after the capture, so the numbers belong to nearly the same moment as the
        // picture. The shadow counts as on only if its object is active and the engine level draws
        // shadows.
        var (lowPlayers, lowEffects, lowShadow) = (stage.PlayersDrawn, stage.EffectsPlaying, stage.Shadow.SceneObject.ActiveSelf && engine.Quality.Current.Shadows);
        stage.ApplyQuality(3);
        EffectsBuilt("quality 3");
        var high = Capture();
        var (highPlayers, highEffects) = (stage.PlayersDrawn, stage.EffectsPlaying);
        // Switches only the projector off, so the level and everything else it controls stay as
        // they were; it goes on again before the plain picture is taken.
        stage.Shadow.proj!.Enabled = false;
        var highNoShadow = Capture();
        stage.Shadow.proj.Enabled = true;

        // The reference for all the screen effects: quality 3 with the shadow on and no effect
        // playing.
        var plain = Capture();
        // the developer's overdraw view of the same field, then the camera back to its own drawing
        var overdrawMode = stage.MainCamera.SceneObject.AddComponent<DebugOverdrawMode>();
        var overdraw = Capture();
        overdrawMode.ChangeMode();
        engine.Destroy(overdrawMode);
        var effects = new Dictionary<string, RgbaImage>(StringComparer.Ordinal);
        RgbaImage CaptureUntil(Func<RgbaImage, bool> shows, string what)
        {
            var shot = Capture();
            // The condition stores each new capture in shot, so the picture returned is the very
            // one that passed, not a later frame in which the effect may have faded.
            WindowWaits.Until(host, () => shows(shot = Capture()), what);
            return shot;
        }
        // Sorted, so the saved grid has the same order on each run.
        foreach (var key in stage.Screen.Effects.Keys.Order(StringComparer.Ordinal))
        {
            stage.Screen.PlayEffect(key);
            effects[key] = CaptureUntil(shot => Changed(plain, shot).Count > 3000, "the " + key + " in the picture");
        }
        stage.Screen.StopCurrentEffect();
        stage.Water.Enabled = true;
        // the ripple spreads on the engine's clock
        WindowWaits.Until(host, () => engine.Time.Time - stage.Water.waveStartTime > 0.6, "the ripple spread for 0.6 s");
        // Stored beside the other effects, so the comparison with the plain picture covers the
        // ripple too.
        effects["WaterWaveEffect"] = Capture();
        stage.Water.Enabled = false;

        // close to the player, looking down the slope from the open side of the cliff at its back
        foreach (var p in stage.Players) p.SetActive(false);
        // Anything that moves would show up as a difference between the two close pictures, which
        // are meant to differ by the shadow.
        foreach (var m in stage.Monsters) m.SetActive(false);
        foreach (var e in stage.Effects) e.SceneObject.SetActive(false);
        var cam = stage.MainCamera;
        var focus = stage.Player.Transform.Position;
        cam.Transform.Position = focus + new Vector3(3.6f, 3.6f, -3.2f);
        cam.Transform.LookAt(focus + new Vector3(0, 0.4f, 0));
        var close = Capture();
        stage.Shadow.proj.Enabled = false;
        var closeNoShadow = Capture();
        // Screen points count y from the bottom and pictures from the top, so the result uses H -
        // y: a point at 200 lies in row 520.
        var sp = cam.WorldToScreenPoint(focus);
        var heights = new List<float>();
        // Seven steps from -1.5 to 1.5 in each direction give 49 heights. 0.5 is exact in a float,
        // so the last step is not lost to rounding.
        for (var dx = -1.5f; dx <= 1.5f; dx += 0.5f)
            for (var dz = -1.5f; dz <= 1.5f; dz += 0.5f)
                heights.Add(stage.Map.HeightAt(focus.X + dx, focus.Z + dz));
        return new Shots(low, high, highNoShadow, lowPlayers, highPlayers, lowEffects, highEffects, lowShadow, effects, plain,
            close, closeNoShadow, new Vector2(sp.X, H - sp.Y), heights.Max() - heights.Min(), overdraw);
    }

    private static void Save(Shots s)
    {
        // Without the variable nothing is written, and the checks run just the same.
        if (Environment.GetEnvironmentVariable("REALM_SHOT_DIR") is not { } dir) return;
        Directory.CreateDirectory(dir);
        Write(Path.Combine(dir, "render-quality-1-and-3.png"), Grid([s.Low, s.High], 2));
        Write(Path.Combine(dir, "render-screen-effects.png"), Grid([s.Plain, .. s.Effects.Values], 4));
        Write(Path.Combine(dir, "render-shadow.png"), s.Close);
        Write(Path.Combine(dir, "render-overdraw-field.png"), Grid([s.Plain, s.Overdraw], 2));
    }

    /// <summary>Pictures at half size in rows of <paramref name="columns"/>.</summary>
    private static RgbaImage Grid(IReadOnlyList<RgbaImage> shots, int columns)
    {
        // The row count is rounded up: 5 pictures in 4 columns give (5 + 3) / 4 = 2 rows. Cells
        // without a picture keep zero bytes and so stay transparent.
        int w = W / 2, h = H / 2, rows = (shots.Count + columns - 1) / columns;
        var px = new byte[w * columns * h * rows * 4];
        for (var n = 0; n < shots.Count; n++)
        {
            // Picture 5 in 4 columns lands in column 1 of row 1, with its corner at (640, 360).
            var (ox, oy) = (n % columns * w, n / columns * h);
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    // Takes one pixel in four without averaging, so each picture must have the
                    // full window size.
                    var p = shots[n][x * 2, y * 2];
                    // Four bytes a pixel, counted across the width of the whole sheet and not of
                    // one picture.
                    var i = ((oy + y) * w * columns + ox + x) * 4;
                    (px[i], px[i + 1], px[i + 2], px[i + 3]) = (p.R, p.G, p.B, 255);
                }
        }
        return new RgbaImage(w * columns, h * rows, px);
    }

    private static void Write(string path, RgbaImage image)
    {
        ShotFile.WritePng(path, image.Pixels, image.Width, image.Height);
    }

    /// <summary>
    /// Lists the pixels of b that differ from a, which must be no larger than b. The order matters
    /// with darkerOnly, where a is the lighter picture.
    /// </summary>
    private static List<Vector2> Changed(RgbaImage a, RgbaImage b, bool darkerOnly = false)
    {
        var result = new List<Vector2>();
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                var d = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                // The threshold is a sum over three channels: from (100, 100, 100) to (90, 88, 90)
                // is 32 and counts. The plain mode adds absolute differences, so a change of hue
                // at equal brightness counts there but not as darker.
                if (darkerOnly ? p.R + p.G + p.B - (q.R + q.G + q.B) > 30 : d > 30) result.Add(new Vector2(x, y));
            }
        return result;
    }
}
