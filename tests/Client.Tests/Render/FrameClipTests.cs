/*
 * Exercises the sheet animation stack from its binary frame records up to the nodes that choose
 * what to play, then two small components, the animator helper and the status bar. Tests of the
 * nodes' choices put a recording Clip in place of the real one and compare the calls it received.
 * Tests of playback take a real MovieClip from Sheet, where a frame's left edge equals its index,
 * so Left tells which frame is showing. Time moves only when a test calls f.Frame, so rates and
 * endings are checked by counting steps.
 */
using System.Buffers.Binary;
using Client.Tests.UI;
using tq.anim;

namespace Client.Tests.Render;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the event
/// dispatcher and the client runtime are static state.
/// </summary>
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
            // IsFlip is copied at the moment of the call, so a node has to set the mirroring
            // before it starts the clip for the recorded flip to be right.
            Plays.Add((curFrame, tp, isLoop, startFrame, endFrame, IsFlip));
            End = endFunction;
        }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
        public bool IsFlip { get; set; }
        public int FrameCount => 0;
        public tq.display.GameSprite? Target { get; set; }
        public Action? OnClipDataReady { set { } }
        public void GotoAndStop(int curFrame, int tp) { }
        public void SetCurrentFrame(int frame) { }
        public (float x, float y, float w, float h) GetBounds(int tp) => default;
        public void SetOffset(float x, float y) { }
        public string? shaderName { set { } }
        public Realm.Engine.Scene.Color addColor { set { } }
        public void Dispose() { }
    }

    /// <summary>
    /// Builds one record: a two-byte texture index, then twelve little-endian floats from byte 2, 2
    /// + 12 * 4 = 50 bytes in all. The arguments a, b, c and d are the left, right, top and bottom
    /// of the quad; the eight fixed floats after them are four texture coordinate pairs.
    /// </summary>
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
        // The rect is left, bottom, width and height: from -1 to 2 is 3 wide, from 1 to 5 is 4
        // high.
        Assert.Equal((-1f, 1f, 3f, 4f), f.rect);
        Assert.Equal(new System.Numerics.Vector3(-1, 5, 0), f.verts[0]);
        Assert.Equal(new System.Numerics.Vector3(-1, 1, 0), f.verts[3]);

        // 49 bytes is one short of a whole record.
        Assert.Null(FrameInfo.read(new tq.util.ByteArray(Record(3, -1, 2, 5, 1)[..49]), "test clip"));
        var broken = new tq.util.ByteArray(Record(3, float.NaN, 2, 5, 1));
        Assert.Null(FrameInfo.read(broken, "test clip"));
        // A refused record leaves the reader where it began, not somewhere inside the record.
        Assert.Equal(0, broken.position);
    }

    [Fact]
    public void Segments_start_where_the_ones_before_them_end()
    {
        var n = new AnimNode();
        n.setFrames([new FrameSegment(1, 4, true, 1, 10, 0, 1, 0, 0), new FrameSegment(2, 6, false, 1, 10, 0, 1, 0, 0), new FrameSegment(3, 2, true, 1, 10, 0, 1, 0, 0)]);
        // Frames count from 1 and the segments are packed in list order: 1, then 1 + 4 = 5, then 5
        // + 6 = 11.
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
        // Three calls leave two entries because the repeated status 1 is dropped. Status 2 owns
        // frames 5 to 10, after the four of status 1.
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
        // Ten frames over five facings give two each. Facings 0 and 7 share frames 1 to 2, and 3
        // and 6 share 3 to 4; only the flip tells the two of a pair apart.
        n.setFrames([new FrameSegment(3, 10, false, 1, 10, 0, 1, 0, 0)]);
        n.ChangeDirFrame(3, dir, null);
        var p = clip.Plays.Single();
        Assert.Equal((first, first, last, flip), (p.first, p.start, p.end, p.flip));
    }

    [Fact]
    public void The_container_keys_its_textures_by_type_and_finds_no_frame_past_the_end()
    {
        // 2 * 1024 + 5 = 2053.
        Assert.Equal(2053, MovieClipDataContainer.getKey(2, 5));
        var f = FrameInfo.read(new tq.util.ByteArray(Record(0, 0, 1, 1, 0)), "test clip")!;
        var data = new MovieClipDataContainer(new() { [1] = [f, f] }, "anim/wolf");
        Assert.Null(data.GetFrame(0, 1));                // its texture is only wished for
        Assert.Equal(1, data.loading[1]);
        // GetFrame holds a frame back until its texture has been delivered, and a plain object is
        // enough to count as delivered.
        data.OnLoadTex(new object(), null, 0, 1);
        Assert.Same(f, data.GetFrame(0, 1));
        // The frame index counts from 0, so 2 is the first one past this list of two.
        Assert.Null(data.GetFrame(2, 1));
        Assert.Equal("wolf", data.texBaseName);
    }

    /// <summary>A clip over a sheet of <paramref name="frames"/> frames of type 1, frame i spanning i to i + 1 in x, on two textures.</summary>
    internal static (MovieClip Clip, MovieClipDataContainer Data, Realm.Engine.Rendering.Texture2D[] Textures) Sheet(int frames)
    {
        var infos = new FrameInfo?[frames];
        for (var i = 0; i < frames; i++)
            infos[i] = FrameInfo.read(new tq.util.ByteArray(Record((ushort)(i % 2), i, i + 1, 1, 0)), "sheet")!;
        var data = new MovieClipDataContainer(new() { [1] = infos }, "anim/sheet");
        var textures = new[] { new Realm.Engine.Rendering.Texture2D("a", 1, 1, new byte[4]), new Realm.Engine.Rendering.Texture2D("b", 1, 1, new byte[4]) };
        // Both textures arrive before the clip gets the data, so a frame can be shown as soon as
        // it is asked for.
        data.OnLoadTex(textures[0], null, 0, 1);
        data.OnLoadTex(textures[1], null, 1, 1);
        var clip = new MovieClip();
        clip.SetupObject(null);
        clip.OnDataLoaded(data, "");
        return (clip, data, textures);
    }

    /// <summary>
    /// Clip frames count from 1 and left edges from 0, so frame 3 reads as 2.
    /// </summary>
    private static float Left(MovieClip c) => c.mesh!.Vertices[0].X;

    [Fact]
    public void Without_a_rate_the_clip_shows_its_first_frame_and_starts_no_timer()
    {
        var (clip, _, textures) = Sheet(4);
        clip.GotoAndPlay(1, 0, 1, true, 1, 4, null);
        Assert.Equal(0, Left(clip));
        Assert.Same(textures[0], clip.mat!.MainTexture);
        Assert.Equal(0u, clip.prevInterval);
        // Twenty steps of 0.05 s make a full second, in which a running clip would have moved.
        for (var i = 0; i < 20; i++) f.Frame(0.05);
        Assert.Equal(0, Left(clip));
    }

    [Theory]
    [InlineData(false, new[] { 0f, 1, 2, 3 }, 1)]
    [InlineData(true, new[] { 0f, 1, 2, 3, 0, 1, 2, 3, 0 }, 0)]
    public void The_clip_steps_at_its_rate_and_a_run_once_ends_once(bool loop, float[] lefts, int ends)
    {
        var (clip, _, _) = Sheet(4);
        var ended = 0;
        // 10 frames a second from frame 1 to frame 4, watched for a second
        clip.GotoAndPlay(1, 10, 1, loop, 1, 4, () => ended++);
        // Only changes are recorded, so a frame that stays for several steps appears once.
        var seen = new List<float> { Left(clip) };
        for (var i = 0; i < 10; i++)
        {
            f.Frame(0.1);
            if (Left(clip) != seen[^1]) seen.Add(Left(clip));
        }
        // A looping clip may get further than the nine values listed, so only that many are
        // compared; the run-once clip must match in length too.
        Assert.Equal(lefts, seen.Take(lefts.Length));
        if (!loop) Assert.Equal(lefts.Length, seen.Count);
        Assert.Equal(ends, ended);
        // prevInterval is nonzero while a timer runs and goes back to 0 when a run-once clip ends.
        Assert.Equal(loop, clip.prevInterval != 0);
    }

    [Fact]
    public void A_shown_texture_holds_one_reference_until_the_clip_moves_on_or_goes()
    {
        var (clip, data, _) = Sheet(4);
        clip.GotoAndStop(1, 1);
        var first = clip.curTex!;
        Assert.Equal(1, first.refCount);
        clip.GotoAndStop(2, 1);
        // Frames 1 and 2 lie on different textures, so the step gives back the first reference and
        // takes one on the second.
        Assert.Equal((0, 1), (first.refCount, clip.curTex!.refCount));
        var second = clip.curTex;
        Assert.Equal(1, data.refCount);
        clip.Dispose();
        Assert.Equal((0, 0), (second.refCount, data.refCount));
        // The counts drop inside Dispose itself, but the object is checked only after another
        // frame.
        f.Frame();
        Assert.True(clip.gameObject!.IsDestroyed);
    }

    [Fact]
    public void Data_for_another_address_is_refused()
    {
        var (_, data, _) = Sheet(2);
        var clip = new MovieClip();
        clip.SetupObject(null);
        // The data was made for "anim/sheet", so a clip told to expect "anim/other" leaves it out
        // and stays empty.
        clip.OnDataLoaded(data, "anim/other");
        Assert.Null(clip.clipData);
        Assert.Equal(0, clip.FrameCount);
    }

    [Fact]
    public void A_combined_clip_steps_its_clips_together_to_its_longest()
    {
        var (a, _, _) = Sheet(3);
        var (b, _, _) = Sheet(5);
        a.GotoAndStop(1, 1);
        b.GotoAndStop(1, 1);
        var comb = new CombMovieClip();
        comb.AddClip("body", a);
        comb.AddClip("weapon", b);
        Assert.Equal(5, comb.FrameCount);
        var ended = 0;
        comb.GotoAndPlay(1, 10, 1, false, 1, 1, () => ended++);   // no span: to the longest clip's end
        Assert.Equal(4, comb.endFrame);
        for (var i = 0; i < 6; i++) f.Frame(0.1);
        // the shorter clip keeps its last frame once the frames pass it
        Assert.Equal((2f, 3f), (Left(a), Left(b)));
        Assert.Equal(1, ended);
        Assert.Equal(0u, comb.curTimerId);
    }

    [Fact]
    public void A_node_hangs_its_clip_under_itself_and_plays_it()
    {
        var (clip, _, _) = Sheet(6);
        var n = new AnimNode { clip = clip };
        Assert.Same(n.gameObject!.Transform, clip.gameObject!.Transform.Parent);
        // The rate here is 0, so the clip stays on the segment's first frame.
        n.setFrames([new FrameSegment(1, 6, false, 1, 0, 0, 1, 0, 0)]);
        n.ChangeFrame(1, null);
        Assert.Equal(0, Left(clip));
        // The rect covers the whole segment: six frames, each 1 wide and laid side by side, span 0
        // to 6.
        Assert.Equal((0f, 0f, 6f, 1f), n.GetRect(1));
        n.clip = null;
        Assert.Null(clip.clipData);                 // the old clip was disposed
    }

    [Fact]
    public void The_animator_helper_calls_the_entered_state_then_the_left_one_once_per_change()
    {
        var o = new Realm.Engine.Scene.SceneObject(f.Engine, "body");
        var animator = o.AddComponent<Realm.Engine.Animation.Animator>();
        animator.Controller = new Realm.Engine.Animation.AnimatorController("body", [],
        [
            new Realm.Engine.Animation.AnimatorLayer("Base", 1, "idle", [new("idle", null), new("run", null)], []),
        ]);
        var helper = o.AddComponent<AnimatorHelper>();
        int idle = Realm.Engine.Animation.Animator.StringToHash("idle"), run = Realm.Engine.Animation.Animator.StringToHash("run");
        var calls = new List<string>();
        // The callbacks get the state left and the state entered, as hashes; the first state has 0
        // as the one before it.
        helper.AddEnter(idle, (a, b) => calls.Add($"enter idle {a == 0}"));
        helper.AddEnter(run, (a, b) => calls.Add($"enter run {a == idle}"));
        helper.AddExit(idle, (a, b) => calls.Add($"exit idle {b == run}"));
        f.Frame();
        // A second frame in the same state shows that the callbacks do not repeat.
        f.Frame();
        animator.Play("run", 0, 0);
        f.Frame();
        f.Frame();
        Assert.Equal(["enter idle True", "enter run True", "exit idle True"], calls);
    }

    [Fact]
    public void The_status_bar_shows_the_last_status_line()
    {
        var o = new Realm.Engine.Scene.SceneObject(f.Engine, "status");
        var text = o.AddComponent<Realm.Engine.UI.Text>();
        o.AddComponent<StatusBar>();
        EventDispatcher.DispatchEvent("common.show.status", ["技能冷却中"]);
        Assert.Equal("技能冷却中", text.Value);
        f.Engine.DestroyImmediate(o);
        // With its object destroyed, the bar must let a later event pass without an exception.
        EventDispatcher.DispatchEvent("common.show.status", ["after"]);
    }
}
