/*
 * Checks how the overlay draw list turns quads and raw triangles into shared vertex, index and
 * batch lists, and how the in-memory texture store writes part of a texture.
 */
using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Tests.Rendering;

public class OverlayDrawListTests
{
    private static readonly Vector4 FullUv = new(0, 0, 1, 1);

    [Theory]
    // texture ids and clip widths of consecutive quads -> expected batch count
    [InlineData(new[] { 1, 1, 1 }, new[] { 0, 0, 0 }, 1)]
    [InlineData(new[] { 1, 2, 1 }, new[] { 0, 0, 0 }, 3)]
    [InlineData(new[] { 1, 1, 1 }, new[] { 0, 10, 10 }, 2)]
    [InlineData(new[] { 0, 0, 2 }, new[] { 5, 5, 5 }, 2)]
    public void Consecutive_quads_with_the_same_texture_and_clip_share_a_batch(int[] textures, int[] clips, int batches)
    {
        // Merging looks no further back than the previous quad: textures 1, 2, 1 give three
        // batches, although the first and third would match.
        var list = new OverlayDrawList();
        for (var i = 0; i < textures.Length; i++)
            list.AddQuad(new Vector2(i, 0), Vector2.One, FullUv, Color.White, new TextureHandle(textures[i]),
                new ClipRect(0, 0, clips[i], clips[i]));

        Assert.Equal(batches, list.Batches.Count);
        // Merging changes the batch count but not the index total: two triangles a quad, so three
        // quads give 18.
        Assert.Equal(textures.Length * 6, list.Batches.Sum(b => b.IndexCount));
        Assert.Equal(textures.Length, list.QuadCount);
    }

    [Fact]
    public void Quads_keep_their_corners_and_indices_point_into_their_own_vertices()
    {
        var list = new OverlayDrawList();
        for (var i = 0; i < 400; i++) // past the first growth
            list.AddQuad(new Vector2(i, 2 * i), new Vector2(3, 4), FullUv, Color.Black, TextureHandle.None);
        list.AddTriangles([new OverlayVertex(Vector2.Zero, Vector2.Zero, Color.White), new OverlayVertex(Vector2.UnitX, Vector2.Zero, Color.White), new OverlayVertex(Vector2.UnitY, Vector2.Zero, Color.White)],
            [0, 1, 2], TextureHandle.None);

        var v = list.Vertices;
        // Four vertices a quad put quad 399 at vertex 1596; corner 2 lies opposite corner 0, at
        // (399 + 3, 798 + 4).
        Assert.Equal(new Vector2(399, 798), v[399 * 4].Position);
        Assert.Equal(new Vector2(402, 802), v[399 * 4 + 2].Position);
        // The caller's 0, 1, 2 are moved past the 400 * 4 = 1600 vertices already there.
        Assert.Equal(new[] { 1600, 1601, 1602 }, list.Indices[^3..].ToArray());
        var vertexCount = v.Length;
        Assert.All(list.Indices.ToArray(), i => Assert.InRange(i, 0, vertexCount - 1));
        // One vertex allows only index 0, so index 1 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.AddTriangles([new OverlayVertex()], [0, 0, 1], TextureHandle.None));
    }

    [Fact]
    public void Memory_store_updates_a_sub_rectangle()
    {
        var store = new MemoryTextureStore();
        var t = store.Create(4, 4, default);
        store.Update(t, 1, 2, 2, 1, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        var px = store.Pixels(t)!;
        // Row 2, column 1 of a texture 4 wide at 4 bytes a pixel starts at byte 36.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, px.AsSpan((2 * 4 + 1) * 4, 8).ToArray());
        // 3 + 2 passes the edge at 4, so the update throws instead of being cut to fit.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.Update(t, 3, 3, 2, 2, new byte[16]));
    }
}
