/*
 * Drives a PlayerModelLayer on a headless host and reads back the depths, heights, played statuses
 * and orbit it produces. Node builds each part around a recording Clip and hands that clip to the
 * test, which later compares its log with what the layer should have asked for. Nothing runs on
 * real time: Tick moves the fixture's clock and then pumps TimerManager, which is what carries the
 * orbit forward. The core fixture is shared static state, so the constructor resets it before
 * building the host and then the layer.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Hosting;
using tq.anim;
using tq.game;
using tq.util;

namespace Client.Tests.Control;

/// <summary>The sprite display's player layer: depths of its parts, what each status and facing plays, the orbit.</summary>
[Collection(CoreCollection.Name)]
public sealed class PlayerModelLayerTests : IDisposable
{
    /// <summary>Records what a node asks of its clip.</summary>
    private sealed class Clip : IMovieClip, ISpriteClipData
    {
        /// <summary>
        /// Requests in call order. Tests compare the whole list, so a part that plays twice fails
        /// as surely as one that plays the wrong status.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// Held back rather than run, so a test decides when the clip's data "arrives", even after
        /// the clip has been replaced.
        /// </summary>
        public Action? Ready;
        public (float, float, float, float) Rect = (-0.4f, 0, 0.8f, 1.7f);
        /// <summary>
        /// The flip is read at the moment of playing, so the log shows " flipped" only if IsFlip
        /// was set before this call.
        /// </summary>
        public void GotoAndPlay(int curFrame, int fps, int tp, bool isLoop, int startFrame, int endFrame, Action? endFunction) => Log.Add("play " + tp + (IsFlip ? " flipped" : ""));
        public void Stop() { }
        public void Pause() => Log.Add("pause");
        public void Resume() => Log.Add("resume");
        public bool IsFlip { get; set; }
        public int FrameCount => 0;
        public bool Disposed;
        public void Dispose() => Disposed = true;
        public void WhenDataReady(Action ready) => Ready = ready;
        public (float x, float y, float width, float height) GetRect(int tp) => Rect;
        /// <summary>
        /// Frame first, then status: "stop 2 6" is frame 2 of status 6.
        /// </summary>
        public void GotoAndStop(int frame, int tp) => Log.Add("stop " + frame + " " + tp);
        public void SetCurrentFrame(int frame) { }
        public (float x, float y, float w, float h) GetBounds(int tp) => Rect;
        public tq.display.GameSprite? Target { set { } }
        public Action? OnClipDataReady { set { } }
        public void SetOffset(float x, float y) { }
        public string? shaderName { set { } }
        public Realm.Engine.Scene.Color addColor { set { } }
    }

    private readonly CoreFixture _core;
    private readonly HeadlessHost _host;
    private readonly PlayerModelLayer _layer;

    public PlayerModelLayerTests(CoreFixture core)
    {
        _core = core;
        core.Reset();
        // the timers' clock starts on its first tick
        TimerManager.Tick();
        // The layer is given no engine, so the host has to be made current before the layer is
        // built.
        _host = new HeadlessHost(new Realm.Engine.EngineOptions { PersistentDataPath = core.Root, EchoLogToConsole = false, MakeCurrent = true });
        _layer = new PlayerModelLayer();
    }

    /// <summary>
    /// The layer goes first, while the engine that holds its nodes still exists.
    /// </summary>
    public void Dispose()
    {
        _layer.Dispose();
        _host.Dispose();
    }

    private static readonly int[] Statuses = [1, 2, 4, 6, 7, 8, 10, 11];

    /// <summary>
    /// Builds a part with a segment for each status and for the same status plus 100, which a
    /// mount's front plays for some facings (4 becomes 104). The out clip is the very instance set
    /// on the node.
    /// </summary>
    private static T Node<T>(out Clip clip) where T : AnimNode, new()
    {
        var n = new T();
        n.setFrames(Statuses.Concat(Statuses.Select(s => s + 100)).Select(s => new FrameSegment(s, 10, true, 1, 10, 0, 1, 0, 0)));
        n.clip = clip = new Clip();
        return n;
    }

    private void Tick(double ms)
    {
        // The clock has to move before the tick, or the timers would see no time gone by.
        _core.Clock.Advance(ms);
        TimerManager.Tick();
    }

    [Fact]
    public void Each_part_sits_at_its_orders_depth_and_a_replaced_part_is_disposed()
    {
        _layer.body = Node<DirAnimNode>(out var firstBody);
        _layer.weapon = Node<DirAnimNode>(out _);
        _layer.wing = Node<DirAnimNode>(out _);
        _layer.horse = Node<DirAnimNode>(out _);
        _layer.horseFront = Node<AnimNode>(out _);
        _layer.treasurePos = Node<DirAnimNode>(out _);
        _layer.cuilianNode = Node<AnimNode>(out _);
        // Rounded to four decimals, since the depths are thousandths and float noise would break
        // exact equality.
        float Z(tq.display.GameSprite? n) => MathF.Round(n!.z, 4);
        Assert.Equal([-0.004f, -0.006f, -0.007f, -0.002f, -0.005f, -0.009f, 0f],
            [Z(_layer.body), Z(_layer.weapon), Z(_layer.wing), Z(_layer.horse), Z(_layer.horseFront), Z(_layer.treasurePos), Z(_layer.cuilianNode)]);
        // the parts join as they first play; the refining mark as it is set
        Assert.Equal([_layer.cuilianNode!], _layer.Children);
        // With the mount at 30, the marker is expected at Up(130), 100 pixels above the mount's
        // height.
        _layer.horseHeight = 30;
        _layer.changeDirFrame(1, 0, null);
        Assert.Equal(7, _layer.Children.Count);
        Assert.Equal(PlayerModelLayer.Up(130), _layer.treasurePos!.y, 4);

        var old = _layer.body!;
        // The old body leaves the children at once and the new one joins only when it first plays,
        // so seven children become six.
        _layer.body = Node<DirAnimNode>(out _);
        Assert.True(firstBody.Disposed);
        Assert.False(_layer.contains(old));
        Assert.Equal(6, _layer.Children.Count);
    }

    /// <summary>
    /// Larger z lies farther back: the body is at -0.004, so wings at -0.003 are behind it and at
    /// -0.007 before it. Traced for status 8, facing 4: the body plays 8, mount and wings fall back
    /// to 4, the front plays 4 + 100 = 104, and the wings go behind.
    /// </summary>
    public static TheoryData<int, int, string, string, string?, string, float> Plays => new()
    {
        // status, facing → body, mount, mount front (null: hidden), wings, wing depth
        { 1, 0, "play 1", "play 1", "play 1", "play 1", -0.007f },
        { 8, 4, "play 8", "play 4", "play 104", "play 4", -0.003f },
        { 10, 2, "play 10", "play 4", null, "play 4", -0.007f },
        { 7, 3, "play 7", "play 7", null, "play 4", -0.003f },
        { 2, 6, "play 2 flipped", "play 2 flipped", null, "play 2 flipped", -0.007f },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_status_and_facing_play_the_body_the_mount_its_front_and_the_wings(int status, int dir, string body, string mount, string? front, string wings, float wingDepth)
    {
        _layer.horseHeight = 40;
        _layer.body = Node<DirAnimNode>(out var b);
        _layer.weapon = Node<DirAnimNode>(out var w);
        _layer.horse = Node<DirAnimNode>(out var h);
        _layer.horseFront = Node<AnimNode>(out var hf);
        _layer.wing = Node<DirAnimNode>(out var wg);
        _layer.changeDirFrame(status, dir, null);
        Assert.Equal([body], b.Log);
        Assert.Equal([body], w.Log);
        Assert.Equal([mount], h.Log);
        // A front that is not wanted must be hidden and also never asked to play.
        Assert.Equal(front == null ? [] : [front], hf.Log);
        Assert.Equal(front != null, _layer.horseFront!.visible);
        Assert.Equal([wings], wg.Log);
        Assert.Equal(wingDepth, _layer.wing!.z, 4);
        // body and weapon ride the mount's height; the wings of status 7 fly 85 pixels up
        Assert.Equal(PlayerModelLayer.Up(40), _layer.body!.y, 4);
        Assert.Equal(PlayerModelLayer.Up(40), _layer.weapon!.y, 4);
        // The 85 replaces the mount's 40 instead of adding to it, so the wings are not at Up(125).
        Assert.Equal(status == 7 ? PlayerModelLayer.Up(85) : PlayerModelLayer.Up(40), _layer.wing.y, 4);
    }

    [Fact]
    public void Status_six_hides_the_wings_and_a_jump_holds_the_body_on_its_second_frame()
    {
        _layer.body = Node<DirAnimNode>(out var b);
        _layer.wing = Node<DirAnimNode>(out var wg);
        _layer.changeDirFrame(6, 0, null);
        Assert.False(_layer.wing!.visible);
        Assert.Empty(wg.Log);
        _layer.ShowJump(true);
        // The jump freezes the status already playing: frame 2 of status 6, with no new play
        // before it.
        Assert.Equal(["play 6", "stop 2 6"], b.Log);
        _layer.pause = true;
        Assert.Equal("pause", b.Log[^1]);
    }

    [Fact]
    public void The_title_sits_on_the_bodys_top_once_its_data_is_in_and_rides_the_mount()
    {
        var told = 0;
        _layer.OnBodyHeightChange = () => told++;
        _layer.body = Node<DirAnimNode>(out var standing);
        // Until the clip reports its data there is no height to go by, so the layer answers with
        // its marker value.
        Assert.Equal(PlayerModelLayer.NO_TITLE_POS, _layer.getTitlePos(PlayerModelLayer.KIND_STAND));
        standing.Ready!();
        Assert.Equal((1.7f, 1), (_layer.getTitlePos(PlayerModelLayer.KIND_STAND), told));

        _layer.horseHeight = 50;
        _layer.horse = Node<DirAnimNode>(out _);
        _layer.body = Node<DirAnimNode>(out var mounted);
        // Changed after the clip is set but before Ready runs; the 1.2 expected below shows that
        // the height is taken when the data comes in.
        mounted.Rect = (-0.4f, 0, 0.8f, 1.2f);
        mounted.Ready!();
        Assert.Equal(1.2f + PlayerModelLayer.Up(50), _layer.getTitlePos(PlayerModelLayer.KIND_MOUNTED), 4);
        // a replaced body's late data changes nothing
        standing.Ready!();
        // One call for each body's own data. Setting the mount or its height adds none.
        Assert.Equal(2, told);
    }

    [Fact]
    public void The_treasure_circles_behind_then_before_the_body_and_the_orbit_stops_with_both_orbiters_gone()
    {
        _layer.fabaoNode = Node<AnimNode>(out _);
        _layer.hunyuNode = Node<AnimNode>(out _);
        Assert.True(_layer.OrbitRunning);
        // a quarter turn: the first half of the turn passes behind the body
        Tick(1250);
        // 1250 ms is a quarter, so a full turn takes 5000 ms. At the quarter the treasure is
        // centred (x 0) at its height of 0.6.
        var fabao = _layer.fabaoNode!;
        Assert.Equal((PlayerModelLayer.FABAO_BACK_ORDER, 0f, 0.6f, -0.001f), (fabao.order, MathF.Round(fabao.x, 3), MathF.Round(fabao.y, 3), MathF.Round(fabao.z, 4)));
        Tick(1250);
        // Two quarters land exactly on the half turn at 2500 ms; the extra 100 ms carries the
        // treasure clearly over to the front half.
        Tick(100);
        Assert.Equal(PlayerModelLayer.FABAO_FRONT_ORDER, fabao.order);
        Assert.Equal(-0.008f, fabao.z, 4);
        // the soul jade runs half a turn ahead
        Assert.True(_layer.hunyuNode!.y > 0);

        _layer.fabaoNode = null;
        Assert.True(_layer.OrbitRunning);
        _layer.hunyuNode = null;
        Assert.False(_layer.OrbitRunning);
    }

    [Fact]
    public void Dispose_takes_every_part_and_stops_the_orbit()
    {
        _layer.body = Node<DirAnimNode>(out var b);
        _layer.fabaoNode = Node<AnimNode>(out var f);
        // The fixture's own Dispose runs afterwards, so the layer has to bear being disposed
        // twice.
        _layer.Dispose();
        Assert.True(b.Disposed && f.Disposed);
        Assert.False(_layer.OrbitRunning);
        Assert.Equal(0, _layer.getTitlePos(4) - PlayerModelLayer.NO_TITLE_POS);
    }
}
