namespace Realm.Engine.Rendering;

/// <summary>A backend that can read a render target's colour back to memory (the window host).</summary>
public interface IRenderTargetReadback
{
    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes, rows from the bottom); false when the target was never made.</summary>
    bool TryReadTarget(RenderTexture texture, Span<byte> rgba);
}

public sealed partial class RenderTexture
{
    /// <summary>
    /// What was last drawn into it, as RGBA rows from the bottom (GL order), read outside the host's drawing. Headless
    /// hosts draw nothing: they give the blank texture. False when nothing can be read.
    /// </summary>
    public bool TryReadPixels(Engine engine, Span<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4) throw new ArgumentException($"{Width}x{Height} needs {Width * Height * 4} bytes", nameof(rgba));
        if (engine.Host.Renderer is IRenderTargetReadback r) return r.TryReadTarget(this, rgba);
        if (engine.Textures is MemoryTextureStore m && m.Pixels(GetHandle(engine)) is { } pixels)
        {
            pixels.AsSpan(0, Math.Min(pixels.Length, rgba.Length)).CopyTo(rgba);
            return true;
        }
        return false;
    }
}
