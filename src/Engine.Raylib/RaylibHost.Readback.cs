/*
 * Copies a render texture's colour pixels from the GPU into the caller's span as RGBA bytes; a
 * texture that has no target yet gives false and leaves the span untouched.
 */
using Raylib_cs;
using Realm.Engine.Rendering;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost : IRenderTargetReadback
{
    unsafe bool IRenderTargetReadback.TryReadTarget(RenderTexture texture, Span<byte> rgba)
    {
        CheckThread();
        if (texture.BackendState is not Target t) return false;
        var image = Raylib_cs.Raylib.LoadImageFromTexture(t.Fbo.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // A short span gets only the leading bytes.
            var length = Math.Min(rgba.Length, image.Width * image.Height * 4);
            new ReadOnlySpan<byte>(image.Data, length).CopyTo(rgba);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
