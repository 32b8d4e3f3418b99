using System.Numerics;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;

namespace Realm.Engine.Tests.UI;

/// <summary>The shipped font, loaded once per test class (fonts are used from one thread at a time).</summary>
public sealed class FontFixture : IDisposable
{
    public FontFixture()
    {
        var path = FontFiles.FindDefault(null, null) ?? throw new InvalidOperationException("content/fonts/" + FontFiles.DefaultFileName + " not found above " + AppContext.BaseDirectory);
        Font = Font.Load(path);
    }

    public Font Font { get; }
    public void Dispose() => Font.Dispose();
}

/// <summary>A headless engine with the UI kinds registered, a scaled canvas and an event system.</summary>
public sealed class UiBed : IDisposable
{
    public UiBed(int width = 1280, int height = 720, Font? font = null, float match = 0)
    {
        T = new TestEngine(UiComponents.Register);
        Host.Width = width;
        Host.Height = height;
        Ui = UiSystem.Of(Engine);
        Ui.DefaultFont = font;
        Canvas = Realm.Engine.UI.Ui.CreateCanvas(Engine, "Canvas", match);
        Root = Canvas.RectTransform;
    }

    public TestEngine T { get; }
    public HeadlessHost Host => T.Host;
    public Engine Engine => T.Engine;
    public UiSystem Ui { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public Realm.Engine.Input.InputState Input => Engine.Input;
    public MemoryTextureStore Textures => Host.TextureStore;

    /// <summary>An element under <paramref name="parent"/> (the canvas by default), anchored at the parent's centre.</summary>
    public RectTransform Element(string name, Vector2 position, Vector2 size, Component? parent = null) =>
        Realm.Engine.UI.Ui.CreateElement(parent ?? Root, name, position, size);

    public T Add<T>(RectTransform rt) where T : Component, new() => rt.SceneObject.AddComponent<T>();

    public Image Box(string name, Vector2 position, Vector2 size, Component? parent = null, Color? color = null)
    {
        var image = Add<Image>(Element(name, position, size, parent));
        image.Color = color ?? Color.White;
        return image;
    }

    public void Step(int frames = 1, double delta = 1.0 / 30) => Host.Step(frames, delta);

    /// <summary>Puts the pointer at a window point (pixels from the top left, as the overlay) with the left button as given, then runs a frame.</summary>
    public void Pointer(float x, float y, bool down)
    {
        SetPointer(new Vector2(x, y), down);
        Step();
    }

    /// <summary>Presses and releases the left button at a window point, a frame each.</summary>
    public void Click(float x = 640, float y = 360)
    {
        Pointer(x, y, true);
        Pointer(x, y, false);
    }

    private void SetPointer(Vector2 windowPoint, bool down)
    {
        Input.SetMousePosition(new Vector2(windowPoint.X, Host.Height - windowPoint.Y));
        Input.SetMouseButton(0, down);
    }

    /// <summary>Types text during the next frame.</summary>
    public void Type(string text)
    {
        Input.AddText(text);
        Step();
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void Press(params Realm.Engine.Input.Key[] keys)
    {
        foreach (var key in keys)
        {
            Input.SetKey(key, true);
            Step();
            Input.SetKey(key, false);
            Step();
        }
    }

    /// <summary>Turns the wheel with the pointer at a window point.</summary>
    public void Wheel(float x, float y, float amount)
    {
        Input.SetMousePosition(new Vector2(x, Host.Height - y));
        Input.AddScroll(amount);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, double delta = 1.0 / 30, bool release = true)
    {
        SetPointer(from, true);
        Step(1, delta);
        for (var i = 1; i <= steps; i++)
        {
            SetPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            Step(1, delta);
        }
        if (!release) return;
        SetPointer(to, false);
        Step(1, delta);
    }

    public OverlayDrawList Overlay => Engine.Overlay;

    /// <summary>The colour of the overlay at a screen pixel: the last quad covering it (plain colour or texture sample × colour).</summary>
    public Color? ColourAt(float x, float y)
    {
        var verts = Overlay.Vertices;
        var idx = Overlay.Indices;
        Color? found = null;
        foreach (var batch in Overlay.Batches)
        {
            for (var i = batch.FirstIndex; i < batch.FirstIndex + batch.IndexCount; i += 3)
            {
                var a = verts[idx[i]]; var b = verts[idx[i + 1]]; var c = verts[idx[i + 2]];
                if (!Inside(new Vector2(x, y), a.Position, b.Position, c.Position, out var w)) continue;
                if (!batch.Clip.IsNone && (x < batch.Clip.X || y < batch.Clip.Y || x >= batch.Clip.X + batch.Clip.Width || y >= batch.Clip.Y + batch.Clip.Height)) continue;
                var col = a.Color;
                if (batch.Texture.IsValid)
                {
                    var uv = a.Uv * w.X + b.Uv * w.Y + c.Uv * w.Z;
                    var px = Textures.Pixels(batch.Texture)!;
                    Textures.TryGetSize(batch.Texture, out var tw, out var th);
                    var tx = Math.Clamp((int)(uv.X * tw), 0, tw - 1);
                    var ty = Math.Clamp((int)(uv.Y * th), 0, th - 1);
                    var o = (ty * tw + tx) * 4;
                    if (px[o + 3] == 0) continue;
                    col = new Color(col.R * px[o] / 255f, col.G * px[o + 1] / 255f, col.B * px[o + 2] / 255f, col.A * px[o + 3] / 255f);
                }
                found = col;
            }
        }
        return found;
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 weights)
    {
        var d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        weights = default;
        if (MathF.Abs(d) < 1e-6f) return false;
        var wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        var wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        var wc = 1 - wa - wb;
        weights = new Vector3(wa, wb, wc);
        return wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f;
    }

    public void Dispose() => T.Dispose();
}
