using Raylib_cs;
using Realm.Engine.Rendering;

namespace Realm.Engine.Raylib;

public sealed partial class RaylibHost
{
    private const int Triangles = 0x0004; // RL_TRIANGLES

    private void DrawOverlay(OverlayDrawList list)
    {
        if (list.Batches.Count == 0) return;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var white = Rlgl.GetTextureIdDefault();
        var clipped = false;
        // mirrored UI flips winding; the overlay is never culled
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in list.Batches)
        {
            if (!batch.Clip.IsNone)
            {
                Raylib_cs.Raylib.BeginScissorMode(batch.Clip.X, batch.Clip.Y, batch.Clip.Width, batch.Clip.Height);
                clipped = true;
            }
            // a fresh draw call per batch: rlgl pads triangle runs to quad alignment when the texture changes
            // inside one batch, which shears the triangles that follow
            Rlgl.DrawRenderBatchActive();
            var texture = _textures.GlId(batch.Texture);
            // begin first: a change of draw mode starts a new draw call on the default texture
            Rlgl.Begin(Triangles);
            Rlgl.SetTexture(texture == 0 ? white : texture);
            var end = batch.FirstIndex + batch.IndexCount;
            for (var i = batch.FirstIndex; i < end; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(3);
                for (var k = 0; k < 3; k++)
                {
                    ref readonly var v = ref vertices[indices[i + k]];
                    var c = ToRaylib(v.Color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.Position.X, v.Position.Y);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            if (clipped)
            {
                Raylib_cs.Raylib.EndScissorMode();
                clipped = false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static unsafe RgbaImage ReadScreen()
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib_cs.Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new RgbaImage(image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
