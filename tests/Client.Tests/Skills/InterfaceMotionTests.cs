using System.Numerics;
using Client.Tests.Core;
using Realm.Engine;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using Realm.Tests.Shared;
using tq.manager;
using Stage = SceneHurtTextItemTween.SceneHurtTextStage;

namespace Client.Tests.Skills;

/// <summary>Combat texts, head plates and the interface motions on a driven server clock.</summary>
[Collection(CoreCollection.Name)]
public sealed class InterfaceMotionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new EngineOptions { EchoLogToConsole = false, MakeCurrent = true,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-skills-" + Guid.NewGuid().ToString("N")) });
    private readonly Canvas _canvas;
    private double _now = 1000;

    public InterfaceMotionTests(CoreFixture core)
    {
        core.Reset();
        ClientRuntime.Current.Skills.ServerNowSeconds = () => _now;
        _canvas = Ui.CreateCanvas(_host.Engine);
    }

    public void Dispose()
    {
        ClientRuntime.Current.Skills.Reset();
        EventDispatcher.Dispose();
        _host.Dispose();
        Engine.SetCurrent(null);
    }

    private SceneHurtTextItemTween Item(double kind, out CanvasGroup group, out RectTransform content)
    {
        var rt = Ui.CreateElement(_canvas, "text");
        group = rt.SceneObject.AddComponent<CanvasGroup>();
        content = Ui.CreateElement(rt, "content");
        var item = rt.SceneObject.AddComponent<SceneHurtTextItemTween>();
        item.content_text = content;
        item.hurtType = kind;
        (item.stage1Time, item.stage2Time, item.stage2ScaleAllTime, item.Stage3DelayTime, item.stage3Time, item.stage4Time) = (0.2f, 0.4f, 0.1f, 0.3f, 0.5f, 0.5f);
        item.bornScale = new Vector3(3);
        item.stage2Scale = new Vector3(2);
        item.stage1TargetPos = new Vector2(0, 50);
        item.stage3TargetPos = new Vector2(0, 150);
        return item;
    }

    private void At(SceneHurtTextItemTween item, double seconds)
    {
        _now += seconds;
        item.Step();
    }

    [Theory]
    // kind, stages passed in order; kinds 1 and 6 (whole part) skip the pulse and the pause
    [InlineData(0.0, new[] { Stage.Stage1, Stage.Stage2, Stage.Stage3Delay, Stage.Stage3, Stage.Stage4, Stage.End, Stage.None }, 0)]
    [InlineData(1.0, new[] { Stage.Stage1, Stage.Stage3, Stage.Stage4, Stage.End, Stage.None }, 1)]
    [InlineData(6.7, new[] { Stage.Stage1, Stage.Stage3, Stage.Stage4, Stage.End, Stage.None }, 1)]
    [InlineData(-1.5, new[] { Stage.Stage1, Stage.Stage2, Stage.Stage3Delay, Stage.Stage3, Stage.Stage4, Stage.End, Stage.None }, 0)]  // −1 is no kind 1
    [InlineData(2.0, new[] { Stage.Stage1, Stage.Stage2, Stage.Stage3Delay, Stage.Stage3, Stage.Stage4, Stage.End, Stage.None }, 0)]
    public void A_text_grows_in_rises_and_fades_through_its_stages(double kind, Stage[] stages, int waitListCalls)
    {
        var item = Item(kind, out var group, out var content);
        var (ends, waits) = (0, 0);
        item.StartTween(new Vector3(0, 0, 0), () => ends++, () => waits++);
        var seen = new List<Stage> { item.currentStage };
        At(item, 0.1);                                                     // half way through the grow-in
        Assert.Equal(new Vector2(0, 25), item.rectTf!.AnchoredPosition);
        Assert.Equal(new Vector3(2), content.Transform.LocalScale);
        for (var i = 0; i < 40 && item.currentStage != Stage.None; i++)
        {
            At(item, 0.11);
            if (item.currentStage != seen[^1]) seen.Add(item.currentStage);
        }
        Assert.Equal(stages, seen);
        Assert.Equal((1, waitListCalls), (ends, waits));
        Assert.True(group.Alpha is > 0 and < 0.5f);                      // the fade ends short of 0
        Assert.True(item.rectTf.AnchoredPosition.Y is > 100 and < 150);   // the drift does not snap to its end
    }

    [Fact]
    public void A_pulse_shorter_than_its_scale_time_snaps_back_to_one_and_stop_leaves_it_running()
    {
        var item = Item(0, out _, out var content);
        item.stage2Time = 0.15f;                         // less than 2 × 0.1
        item.StartTween(Vector3.Zero, null, null);
        At(item, 0.21);                                   // Stage1 over
        At(item, 0.12);                                   // shrinking
        Assert.True(content.Transform.LocalScale.X > 1.5f);
        item.Stop();
        At(item, 0.05);                                   // 0.17 ≥ 0.15
        Assert.Equal((Stage.Stage3Delay, Vector3.One), (item.currentStage, content.Transform.LocalScale));
    }

    [Fact]
    public void A_combat_text_floating_over_the_world_does_not_take_the_pointer_from_what_lies_under_it()
    {
        var pool = new CombatTextPool(_canvas.GetComponent<RectTransform>()!);
        var at = new Vector2(300, 200);
        pool.Show(at, CombatTextPool.TextOf(120, CombatTextPool.DAMAGE), CombatTextPool.DAMAGE);
        // a button elsewhere on the same canvas: the search sees the canvas's pointer targets
        var button = Ui.CreateElement(_canvas, "button", new Vector2(-400, -200), new Vector2(100, 40));
        button.SceneObject.AddComponent<Image>();
        _host.Step();
        var es = EventSystem.Current(_host.Engine)!;
        var buttonAt = Vector2.Transform(Vector2.Zero, button.LocalToOverlay);
        Assert.Equal("button", es.Raycast(new Vector2(buttonAt.X, _host.Engine.ScreenHeight - buttonAt.Y))?.Name);
        // the number over a monster: a click there reaches the monster, as the role input asks the interface first
        Assert.Null(es.Raycast(at));
        Assert.False(IPointerOverUI.Instance.IsPointerOverUIObject(at.X, at.Y));
    }

    [Fact]
    public void Combat_texts_are_handed_out_again_after_they_fade()
    {
        var pool = new CombatTextPool(_canvas.GetComponent<RectTransform>()!);
        var first = new List<SceneHurtTextItemTween>();
        for (var i = 0; i < 3; i++) first.Add(pool.Show(new Vector2(100, 100), CombatTextPool.TextOf(120 + i, CombatTextPool.DAMAGE), CombatTextPool.DAMAGE));
        // the first show made the spares beside its own
        Assert.Equal((CombatTextPool.Growth, 3, CombatTextPool.Growth - 3), (pool.Made, pool.LiveCount, pool.FreeCount));
        for (var i = 0; i < 40; i++)
        {
            _now += 0.1;
            foreach (var t in pool.Live.ToArray()) t.Step();
        }
        Assert.Equal((0, CombatTextPool.Growth), (pool.LiveCount, pool.FreeCount));
        Assert.All(first, t => Assert.False(t.SceneObject.ActiveSelf));
        var again = pool.Show(new Vector2(10, 10), "+5", CombatTextPool.HEAL);
        Assert.Contains(again, first);
        Assert.Equal(CombatTextPool.Growth, pool.Made);
        Assert.Equal((1f, "+5"), (again.canvasGroup!.Alpha, again.content_text!.GetComponent<Text>()!.Value));
    }

    // what a text shows and where, read off the item and its label
    private static (string, Color, float, float, bool, Vector2, double) Drawn(SceneHurtTextItemTween t)
    {
        var label = t.content_text!.GetComponent<Text>()!;
        return (label.Value, label.Color, label.FontSize, t.canvasGroup!.Alpha, t.SceneObject.ActiveInHierarchy, t.stage1TargetPos, t.hurtType);
    }

    [Fact]
    public void A_pool_found_dry_makes_spares_once_and_the_next_texts_take_them_without_allocating_drawn_as_new_ones()
    {
        var pool = new CombatTextPool(_canvas.GetComponent<RectTransform>()!);
        var kinds = new[] { CombatTextPool.DAMAGE, CombatTextPool.CRIT, CombatTextPool.HEAL, CombatTextPool.MISS };
        var texts = Enumerable.Range(0, 4 * CombatTextPool.Growth).Select(i => CombatTextPool.TextOf(100 + i, kinds[i % kinds.Length])).ToArray();
        SceneHurtTextItemTween Show(int i) => pool.Show(new Vector2(10 * i, 100), texts[i], kinds[i % kinds.Length]);
        // two growths' worth shown and faded: the live list and the items' first layouts are grown
        for (var i = 0; i < 2 * CombatTextPool.Growth; i++) Show(i);
        _host.Step();
        while (pool.LiveCount > 0)
        {
            _now += 0.1;
            foreach (var t in pool.Live.ToArray()) t.Step();
        }
        for (var i = 0; i < 2 * CombatTextPool.Growth; i++) Show(i);
        // the next one finds the pool dry and makes the spares
        Show(2 * CombatTextPool.Growth);
        Assert.Equal((3 * CombatTextPool.Growth, CombatTextPool.Growth - 1), (pool.Made, pool.FreeCount));
        var spares = new List<SceneHurtTextItemTween>(CombatTextPool.Growth);
        var before = AllocationWindow.Begin();
        for (var i = 2 * CombatTextPool.Growth + 1; i < 3 * CombatTextPool.Growth; i++) spares.Add(Show(i));
        AllocationWindow.AssertNone(before, "texts shown on the spares");
        Assert.Equal(3 * CombatTextPool.Growth, pool.Made);

        // each spare shows what a text of a new pool shows for the same amount and kind
        var fresh = new CombatTextPool(Ui.CreateCanvas(_host.Engine, "fresh").GetComponent<RectTransform>()!);
        for (var k = 0; k < spares.Count; k++)
        {
            var i = 2 * CombatTextPool.Growth + 1 + k;
            Assert.Equal(Drawn(fresh.Show(new Vector2(10 * i, 100), texts[i], kinds[i % kinds.Length])), Drawn(spares[k]));
        }
        // and all of them coming back, more than ever were free at once
        before = AllocationWindow.Begin();
        while (pool.LiveCount > 0)
        {
            _now += 0.1;
            for (var i = pool.LiveCount - 1; i >= 0; i--) pool.Live[i].Step();
        }
        AllocationWindow.AssertNone(before, "every text coming back");
        Assert.Equal(3 * CombatTextPool.Growth, pool.FreeCount);
    }

    /// <summary>
    /// A pool's first show makes its reserve ahead, a share a frame, in the frames after it; a fight's climb to as many
    /// texts in flight as the reserve then makes nothing in its shows (another pool's climb has grown the engine's own
    /// lists first), and each text shows as a new pool's of the same amount and kind.
    /// </summary>
    [Fact]
    public void A_pools_first_show_makes_its_reserve_ahead_and_a_climb_to_it_makes_nothing_in_its_shows()
    {
        var layer = _canvas.GetComponent<RectTransform>()!;
        var pool = new CombatTextPool(layer);
        var other = new CombatTextPool(Ui.CreateCanvas(_host.Engine, "other").GetComponent<RectTransform>()!);
        var second = new CombatTextPool(Ui.CreateCanvas(_host.Engine, "second").GetComponent<RectTransform>()!);
        var kinds = new[] { CombatTextPool.DAMAGE, CombatTextPool.CRIT, CombatTextPool.HEAL, CombatTextPool.MISS };
        var n = CombatTextPool.Reserve;
        var texts = Enumerable.Range(0, n).Select(i => CombatTextPool.TextOf(100 + i, kinds[i % kinds.Length])).ToArray();
        var at = Enumerable.Range(0, n).Select(i => new Vector2(3 * i, 100)).ToArray();
        SceneHurtTextItemTween Show(CombatTextPool p, int i) => p.Show(at[i], texts[i], kinds[i % kinds.Length]);

        Show(pool, 0);
        var made = pool.Made;
        Assert.True(made < n, $"{made} made by the first show");
        for (var frame = 0; pool.Made < n; frame++)
        {
            Assert.True(frame < 100, $"{pool.Made} of {n} made ahead after {frame} frames");
            tq.util.TimerManager.Tick();
            Assert.InRange(pool.Made - made, 0, CombatTextPool.AheadStep);
            made = pool.Made;
        }
        tq.util.TimerManager.Tick();
        Assert.Equal(n, pool.Made);

        // the engine's lists of what starts in the next frame (two, used by turns) grown by two climbs of other pools
        foreach (var p in new[] { other, second })
        {
            for (var i = 0; i < n; i++) Show(p, i);
            _host.Step();
        }
        var shown = new SceneHurtTextItemTween[n];
        var before = AllocationWindow.Begin();
        for (var i = 1; i < n; i++) shown[i] = Show(pool, i);
        AllocationWindow.AssertNone(before, "a climb to the reserve");
        Assert.Equal((n, n, 0), (pool.Made, pool.LiveCount, pool.FreeCount));
        var fresh = new CombatTextPool(Ui.CreateCanvas(_host.Engine, "fresh").GetComponent<RectTransform>()!);
        for (var i = 1; i < n; i++) Assert.Equal(Drawn(Show(fresh, i)), Drawn(shown[i]));
    }

    /// <summary>
    /// A crowd's fight climbs to well over a hundred texts in flight, a new high now and then: each show that finds the
    /// pool dry makes half as many again as are made (eight at least, 32 at most), so a climb to 150 makes its items in
    /// a few shows rather than one in every eight, keeps no more than that half over its high, and every text shown on
    /// an item of a growth shows as a new pool's text of the same amount and kind.
    /// </summary>
    [Fact]
    public void Texts_in_flight_climbing_past_a_hundred_grow_the_pool_in_a_few_shows_each_shown_as_a_new_one()
    {
        var pool = new CombatTextPool(_canvas.GetComponent<RectTransform>()!);
        var fresh = new CombatTextPool(Ui.CreateCanvas(_host.Engine, "fresh").GetComponent<RectTransform>()!);
        var kinds = new[] { CombatTextPool.DAMAGE, CombatTextPool.CRIT, CombatTextPool.HEAL, CombatTextPool.MISS };
        var growths = new List<(int Before, int After)>();
        for (var i = 0; i < 150; i++)
        {
            var made = pool.Made;
            var at = new Vector2(3 * i, 100);
            var text = CombatTextPool.TextOf(100 + i, kinds[i % kinds.Length]);
            var shown = pool.Show(at, text, kinds[i % kinds.Length]);
            if (pool.Made != made) growths.Add((made, pool.Made));
            Assert.Equal(Drawn(fresh.Show(at, text, kinds[i % kinds.Length])), Drawn(shown));
        }
        Assert.Equal(150, pool.LiveCount);
        // nine shows made items (8, 16, 24, 36, 54, 81, 113, 145, 177 made), where eight at a time took nineteen
        Assert.True(growths.Count <= 9, string.Join(", ", growths));
        Assert.InRange(pool.FreeCount, 0, CombatTextPool.MaxGrowth);
    }

    [Theory]
    [InlineData(120L, CombatTextPool.DAMAGE, "-120", true)]
    [InlineData(300L, CombatTextPool.CRIT, "暴击 -300", true)]
    [InlineData(80L, CombatTextPool.HEAL, "+80", true)]
    [InlineData(0L, CombatTextPool.MISS, "未命中", true)]
    [InlineData(0L, CombatTextPool.DODGE, "闪避", true)]
    [InlineData(-5L, CombatTextPool.DAMAGE, null, false)]
    [InlineData(5_000_000_000L, CombatTextPool.CRIT, null, false)]
    public void Amounts_become_texts_and_broken_ones_draw_nothing(long amount, int kind, string? text, bool shown)
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        ClientRuntime.Current.Skills.MainCamera = () => cam;
        var pool = new CombatTextPool(_canvas.GetComponent<RectTransform>()!);
        Assert.Equal(shown, pool.ShowAt(new Vector3(0, 0, 5), amount, kind, 77));
        Assert.Equal(shown ? 1 : 0, pool.LiveCount);
        if (text is not null) Assert.Equal(text, pool.Live[0].content_text!.GetComponent<Text>()!.Value);
    }

    [Theory]
    // target position, expected z of the plate (−10000 when left of, below or behind the camera)
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(0f, 0f, -5f, -10000f)]
    [InlineData(-50f, 0f, 5f, -10000f)]
    [InlineData(50f, 0f, 5f, 0f)]        // right of the screen keeps 0
    public void A_head_plate_follows_its_actor_through_the_camera(float x, float y, float z, float plateZ)
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        ClientRuntime.Current.Skills.MainCamera = () => cam;
        var target = new SceneObject(_host.Engine, "actor");
        target.Transform.Position = new Vector3(x, y, z);
        var plate = Ui.CreateElement(_canvas, "name");
        var head = new SceneObject(_host.Engine, "head").AddComponent<SceneHeadUICanvas>();
        head.NameUI = plate;
        head.TargetModel = target.Transform;
        head.NameOffest = new Vector3(0, 2, 0);
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        var s = cam.WorldToScreenPoint(new Vector3(x, y + 2, z));
        var at = plate.Transform.Position;
        Assert.Equal((MathF.Round(s.X, 2), MathF.Round(s.Y, 2), plateZ), (MathF.Round(at.X, 2), MathF.Round(at.Y, 2), at.Z));
    }

    [Fact]
    public void Without_a_target_the_plate_is_parked_and_a_disabled_canvas_stops_listening()
    {
        var plate = Ui.CreateElement(_canvas, "name");
        var talk = Ui.CreateElement(_canvas, "talk");
        var head = new SceneObject(_host.Engine, "head").AddComponent<SceneHeadUICanvas>();
        (head.NameUI, head.TalkUI) = (plate, talk);
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        Assert.Equal((new Vector2(10000, 10000), new Vector2(10000, 10000)), (plate.AnchoredPosition, talk.AnchoredPosition));
        head.Enabled = false;
        plate.AnchoredPosition = talk.AnchoredPosition = Vector2.Zero;
        EventDispatcher.DispatchEvent(SceneHeadUICanvas.UpdateEvent, null);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (plate.AnchoredPosition, talk.AnchoredPosition));
    }

    [Fact]
    public void A_divine_weapon_item_reports_its_stages_after_their_times()
    {
        var rt = Ui.CreateElement(_canvas, "item");
        var item = rt.SceneObject.AddComponent<ShenBingItemTween>();
        item.TargetModel = rt;
        var reports = new List<(double, int)>();
        double start = _now;
        item.StartFly(Vector3.Zero, new Vector3(100, 0, 0), s => reports.Add((Math.Round(_now - start, 2), s)));
        for (var i = 0; i < 24; i++)
        {
            _now += 0.125;
            item.Step(0.125f);
        }
        Assert.Equal([(0.25, 2), (1.25, 3), (2.25, 0)], reports);   // the first step at or after 0.2, then 1 and 1 more
        Assert.Equal(87.5f, rt.Transform.LocalPosition.X);       // seven slide steps of 12.5: the slide is not snapped to its end

        reports.Clear();
        item.StartFly(Vector3.Zero, Vector3.One, s => reports.Add((0, s)));
        _now += 0.3;
        item.Step(0.1f);
        item.StopFly();
        _now += 5;
        item.Step(0.1f);
        Assert.Equal([(0.0, 2)], reports);
    }

    [Fact]
    public void A_drop_flight_ends_on_the_first_step_after_its_time_without_snapping()
    {
        var drop = new SceneObject(_host.Engine, "drop");
        var tween = drop.AddComponent<SceneDropItemTween>();
        tween.TargetModel = drop.Transform;
        var ended = 0;
        tween.StartFly(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, () => ended++);
        _now += 0.4;
        tween.Step();
        _now += 0.3;                                           // a slow frame
        tween.Step();
        Assert.Equal((1, false, new Vector3(8, 0, 0)), (ended, tween.isFly, drop.Transform.Position));
    }

    /// <summary>
    /// A drop's label stands over its drop through whatever alone moves it on the screen (the drop, the camera, its
    /// lens, the screen, the label's offset, another hand), is parked while the camera is off and comes back with it.
    /// </summary>
    [Fact]
    public void A_drops_label_follows_its_drop_and_the_camera_alone_and_stays_while_nothing_moves()
    {
        var cam = new SceneObject(_host.Engine, "cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -10);
        ClientRuntime.Current.Skills.MainCamera = () => cam;
        var drop = new SceneObject(_host.Engine, "drop");
        var label = Ui.CreateElement(_canvas, "label");
        var tween = drop.AddComponent<SceneDropItemTween>();
        (tween.NameUI, tween.TargetModel, tween.NameOffest) = (label, drop.Transform, new Vector3(0, 0.5f, 0));
        // without a scaler a canvas unit is a pixel
        Vector2 Over()
        {
            var s = cam.WorldToScreenPoint(drop.Transform.Position + tween.NameOffest);
            return new Vector2(s.X, s.Y);
        }
        (string What, Action Change)[] cases =
        [
            ("the first step", () => { }),
            ("nothing moved", () => { }),
            ("the drop moves", () => drop.Transform.Position += new Vector3(1, 0, 2)),
            ("the camera moves", () => cam.Transform.Position += new Vector3(-0.5f, 0.2f, 0)),
            ("the camera turns", () => cam.Transform.Rotate(new Vector3(0, 5, 0))),
            ("the lens narrows", () => cam.FieldOfView = 40),
            ("the screen is resized", () => (_host.Width, _host.Height) = (1600, 900)),
            ("the offset is raised", () => tween.NameOffest += new Vector3(0, 0.3f, 0)),
            ("another hand moves the label", () => label.AnchoredPosition += new Vector2(30, -10)),
            ("another hand moves the label's transform", () => label.Transform.LocalPosition += new Vector3(-12, 7, 0)),
            ("the drop flies: the label stands where the drop stood as the step began", () =>
            {
                tween.StartFly(drop.Transform.Position, drop.Transform.Position + new Vector3(2, 0, 0), 1, null);
                _now += 0.5;
            }),
            ("it goes on flying", () => _now += 0.25),
            ("nothing moved after the flight", () => _now += 1),
            ("again", () => { }),
        ];
        foreach (var (what, change) in cases)
        {
            change();
            var want = Over();
            tween.Step();
            Assert.True(want == label.AnchoredPosition, $"{what}: the label stands at {label.AnchoredPosition}, its drop at {want}");
        }
        cam.Enabled = false;
        tween.Step();
        Assert.Equal(new Vector2(10000, 10000), label.AnchoredPosition);
        cam.Enabled = true;
        tween.Step();
        Assert.Equal(Over(), label.AnchoredPosition);
    }

    [Fact]
    public void A_spot_item_of_time_zero_reaches_its_target_on_the_first_frame()
    {
        var rt = Ui.CreateElement(_canvas, "spot");
        var spot = rt.SceneObject.AddComponent<SpotEffectItem>();
        var ended = 0;
        spot.Init(Vector3.Zero, new Vector3(5, 5, 0), () => ended++, 0);
        spot.Play();
        spot.Step(1 / 30f);
        Assert.Equal((1, false, new Vector3(5, 5, 0)), (ended, spot.isAnimating, rt.Transform.Position));
    }

    [Fact]
    public void A_notice_scrolls_until_its_text_has_left_the_strip()
    {
        var bg = Ui.CreateElement(_canvas, "bg", default, new Vector2(400, 40));
        var content = Ui.CreateElement(bg, "text", default, new Vector2(100, 30));
        content.SceneObject.AddComponent<Text>().Value = "";
        var notice = bg.SceneObject.AddComponent<SystemNoticTween>();
        (notice.bgRect, notice.contentRect) = (bg, content);
        var ended = 0;
        notice.moveEnd = () => ended++;
        notice.StartMove(10, 100);
        var steps = 0;
        while (notice.isMove && steps < 100)
        {
            notice.Step(0.1f);
            steps++;
        }
        Assert.Equal(1, ended);
        Assert.True(content.AnchoredPosition.X <= notice.endX);
        Assert.Equal(-200f, notice.endX);                 // an empty text has no width
        Assert.Equal(41, steps);                          // 200 → −200 at 10 a step, then the stop
    }
}
