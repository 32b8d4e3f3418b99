using System.Buffers.Binary;
using Client.Tests.UI;
using tq.anim;

namespace Client.Tests.Render;

[Collection(ClientStaticsCollection.Name)]
public sealed class FrameClipTests : EngineTest
{
    /// <summary>Records what the node asks of its clip.</summary>
    private sealed class Clip : IMovieClip
    {
        public readonly List<(int first, int tp, bool loop, int start, int end, bool flip)> Plays = new();
        public Action? End;
        public void GotoAndPlay(int curFrame, int fps, int tp, bool isLoop, int startFrame, int endFrame, Action? endFunction)
        {
            Plays.Add((curFrame, tp, isLoop, startFrame, endFrame, IsFlip));
            End = endFunction;
        }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public bool IsFlip { get; set; }
        public int FrameCount => 0;
        public void Dispose() { }
    }

    private static byte[] Record(ushort tex, float a, float b, float c, float d)
    {
        var bytes = new byte[FrameInfo.RecordSize];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, tex);
        var floats = new[] { a, b, c, d, 0, 1, 1, 1, 1, 0, 0, 0 };
        for (var i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(2 + i * 4), floats[i]);
        return bytes;
    }

    [Fact]
    public void A_frame_record_gives_its_quad_and_a_short_or_broken_one_is_refused()
    {
        var f = FrameInfo.read(new tq.util.ByteArray(Record(3, -1, 2, 5, 1)), "test clip")!;
        Assert.Equal(3, f.texIndex);
        Assert.Equal((-1f, 1f, 3f, 4f), f.rect);
        Assert.Equal(new System.Numerics.Vector3(-1, 5, 0), f.verts[0]);
        Assert.Equal(new System.Numerics.Vector3(-1, 1, 0), f.verts[3]);

        Assert.Null(FrameInfo.read(new tq.util.ByteArray(Record(3, -1, 2, 5, 1)[..49]), "test clip"));
        var broken = new tq.util.ByteArray(Record(3, float.NaN, 2, 5, 1));
        Assert.Null(FrameInfo.read(broken, "test clip"));
        Assert.Equal(0, broken.position);
    }

    [Fact]
    public void Segments_start_where_the_ones_before_them_end()
    {
        var n = new AnimNode();
        n.setFrames([new FrameSegment(1, 4, true, 1, 10, 0, 1, 0, 0), new FrameSegment(2, 6, false, 1, 10, 0, 1, 0, 0), new FrameSegment(3, 2, true, 1, 10, 0, 1, 0, 0)]);
        Assert.Equal([1, 5, 11], n.frameMap.Values.Select(s => s.start));
    }

    [Fact]
    public void The_same_status_plays_once_and_another_restarts()
    {
        var clip = new Clip();
        var n = new AnimNode { clip = clip };
        n.setFrames([new FrameSegment(1, 4, true, 1, 10, 0, 1, 0, 0), new FrameSegment(2, 6, false, 1, 10, 0, 1, 0, 0)]);
        n.ChangeFrame(1, null);
        n.ChangeFrame(1, null);
        n.ChangeFrame(2, null);
        Assert.Equal([(1, 1, true, 1, 4, false), (5, 2, false, 5, 10, false)], clip.Plays);
    }

    [Theory]
    [InlineData(0, 1, 2, false)]
    [InlineData(3, 3, 4, false)]
    [InlineData(6, 3, 4, true)]     // west: the south-east frames mirrored
    [InlineData(7, 1, 2, true)]
    public void A_facing_plays_its_fifth_of_the_frames_and_the_west_side_mirrored(int dir, int first, int last, bool flip)
    {
        var clip = new Clip();
        var n = new DirAnimNode { clip = clip };
        n.setFrames([new FrameSegment(3, 10, false, 1, 10, 0, 1, 0, 0)]);
        n.ChangeDirFrame(3, dir, null);
        var p = clip.Plays.Single();
        Assert.Equal((first, first, last, flip), (p.first, p.start, p.end, p.flip));
    }

    [Fact]
    public void The_container_keys_its_textures_by_type_and_finds_no_frame_past_the_end()
    {
        Assert.Equal(2053, MovieClipDataContainer.getKey(2, 5));
        var f = FrameInfo.read(new tq.util.ByteArray(Record(0, 0, 1, 1, 0)), "test clip")!;
        var data = new MovieClipDataContainer(new() { [1] = [f, f] }, "anim/wolf");
        Assert.Null(data.GetFrame(0, 1));                // its texture is only wished for
        Assert.Equal(1, data.loading[1]);
        data.OnLoadTex(new object(), null, 0, 1);
        Assert.Same(f, data.GetFrame(0, 1));
        Assert.Null(data.GetFrame(2, 1));
        Assert.Equal("wolf", data.texBaseName);
    }
}
