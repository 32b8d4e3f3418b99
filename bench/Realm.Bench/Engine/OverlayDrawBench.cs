/*
 * Times one window frame of a 50-column grid of small tinted quads drawn two ways in the same
 * raylib window. Setup opens that window through the engine host, registers a producer that adds
 * the quads to the engine's overlay list, and loads a second texture directly through raylib. One
 * benchmark then runs a single host frame, the other issues the raylib calls itself, so Setup has
 * to come first and the two grids must stay alike.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using RaylibApi = Raylib_cs.Raylib;

namespace Realm.Bench.Engine;

/// <summary>
/// A window frame with 1,500 textured quads through the engine's overlay, against raylib drawing the same
/// rectangles directly (the floor). Needs a display: run under xvfb-run on a machine without one.
/// </summary>
[MemoryDiagnoser]
public class OverlayDrawBench
{
    private const int Quads = 1500;
    private RaylibHost _host = null!;
    private Raylib_cs.Texture2D _direct;

    private sealed class Grid(int count, TextureHandle texture) : IOverlayProducer
    {
        public int OverlayOrder => 0;
        public void BuildOverlay(Realm.Engine.Engine engine, OverlayDrawList list)
        {
            // Integer division gives the row: quad 51 lands in column 1, row 1, at (25, 22).
            // RaylibDirect repeats this layout and tint, so a change here belongs there too.
            for (var i = 0; i < count; i++)
                list.AddQuad(new Vector2(i % 50 * 25, i / 50 * 22), new Vector2(20, 18), new Vector4(0, 0, 1, 1),
                    new Color(1, i % 7 / 7f, 0.5f), texture);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench" }, new EngineOptions
        {
            MakeCurrent = false, EchoLogToConsole = false,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
        });
        _host.Engine.Time.TargetFrameRate = 0; // no pacing: measure the work
        var px = new byte[16 * 16 * 4];
        Array.Fill(px, (byte)255);
        var texture = _host.Engine.Textures.Create(16, 16, px);
        _host.Engine.AddOverlayProducer(new Grid(Quads, texture));
        _direct = RaylibApi.LoadTextureFromImage(RaylibApi.GenImageColor(16, 16, Raylib_cs.Color.White));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released while the host's window is still open, because unloading a texture needs its
        // graphics context.
        RaylibApi.UnloadTexture(_direct);
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect()
    {
        // Zero turns off raylib's own frame limit, so EndDrawing does not wait out a frame time.
        RaylibApi.SetTargetFPS(0);
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        var src = new Raylib_cs.Rectangle(0, 0, 16, 16);
        for (var i = 0; i < Quads; i++)
            RaylibApi.DrawTexturePro(_direct, src, new Raylib_cs.Rectangle(i % 50 * 25, i / 50 * 22, 20, 18), Vector2.Zero, 0,
                new Raylib_cs.Color(255, (int)(i % 7 / 7f * 255), 128, 255));
        RaylibApi.EndDrawing();
    }

    [Benchmark]
    public void EngineOverlay() => _host.Run(1);
}
