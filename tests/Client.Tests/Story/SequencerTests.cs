using Client.Tests.Core;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Reelcut;

namespace Client.Tests.Stories;

/// <summary>Items that write what reaches them, with the cut-scene's running time.</summary>
internal sealed class Rec : ReelActorEvent
{
    public List<string>? Log;
    public override void Trigger(SceneObject actor) => Log!.Add(SceneObject.Name);
    public override void Reverse(SceneObject actor) => Log!.Add("reverse " + SceneObject.Name);
}

internal sealed class RecAction : ReelActorAction
{
    public List<string>? Log;
    public override void Trigger(SceneObject actor) => Log!.Add("start " + SceneObject.Name);
    public override void End(SceneObject actor) => Log!.Add("end " + SceneObject.Name);
    public override void UpdateTime(SceneObject actor, float time, float deltaTime) => Log!.Add("run " + SceneObject.Name);
    public override void SetTime(SceneObject actor, float time, float deltaTime) => Log!.Add("set " + SceneObject.Name);
}

internal sealed class RecGlobal : ReelGlobalEvent
{
    public List<string>? Log;
    public override void Trigger() => Log!.Add(SceneObject.Name);
}

/// <summary>A cut-scene built in code: one actor group with an item track, a director group with shots and globals.</summary>
internal sealed class SceneBuilder
{
    public readonly List<string> Log = new();
    public readonly Cutscene Cut;
    public readonly SceneObject Actor;
    private readonly SceneObject _items, _globals, _shots;
    private readonly Realm.Engine.Engine _e;

    public SceneBuilder(Realm.Engine.Engine e, float duration)
    {
        _e = e;
        var root = new SceneObject(e, "cut");
        Cut = root.AddComponent<Cutscene>();
        Cut.duration = duration;
        Actor = new SceneObject(e, "actor");
        var group = Child(root, "model_a");
        group.AddComponent<ActorTrackGroup>().Actor = Actor.Transform;
        _items = Child(group, "items");
        _items.AddComponent<ActorItemTrack>();
        var director = Child(root, "Director Group");
        director.AddComponent<DirectorGroup>();
        _globals = Child(director, "globals");
        _globals.AddComponent<GlobalItemTrack>();
        _shots = Child(director, "shots");
        var shotTrack = _shots.AddComponent<ShotTrack>();
        shotTrack.ShotBegins += (_, e) => Log.Add("begin " + e.shot.SceneObject.Name);
        shotTrack.ShotEnds += (_, e) => Log.Add("finish " + e.shot.SceneObject.Name);
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(_e, name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public SceneBuilder Event(string name, float at)
    {
        var r = Child(_items, name).AddComponent<Rec>();
        (r.firetime, r.Log) = (at, Log);
        return this;
    }

    public SceneBuilder Action(string name, float at, float length)
    {
        var r = Child(_items, name).AddComponent<RecAction>();
        (r.firetime, r.duration, r.Log) = (at, length, Log);
        return this;
    }

    public SceneBuilder Global(string name, float at)
    {
        var r = Child(_globals, name).AddComponent<RecGlobal>();
        (r.firetime, r.Log) = (at, Log);
        return this;
    }

    /// <summary>Any item kind on the actor's track (or the director's global track), at a time.</summary>
    public T Add<T>(string name, float at, bool global = false) where T : TimelineItem, new()
    {
        var item = Child(global ? _globals : _items, name).AddComponent<T>();
        item.firetime = at;
        return item;
    }

    public Camera Shot(string name, float at, float length)
    {
        var cam = new SceneObject(_e, "cam_" + name).AddComponent<Camera>();
        var s = Child(_shots, name).AddComponent<ReelShot>();
        (s.firetime, s.duration, s.shotCamera) = (at, length, cam);
        return cam;
    }
}

[Collection(CoreCollection.Name)]
public sealed class SequencerTests(CoreFixture core) : StoryTest(core)
{
    [Fact]
    public void Items_at_time_0_fire_within_the_play_call()
    {
        var s = new SceneBuilder(_host.Engine, 5).Event("actor_at_0", 0).Global("global_at_0", 0).Event("later", 1);
        s.Cut.Play();
        Assert.Equal(["actor_at_0", "global_at_0"], s.Log);
    }

    [Fact]
    public void A_skip_passes_every_milestone_in_order_and_reports_the_end_once()
    {
        var s = new SceneBuilder(_host.Engine, 6).Event("e3", 3).Event("e1", 1).Event("e2", 2);
        var a = s.Shot("a", 0, 2);
        var b = s.Shot("b", 2, 2);
        var c = s.Shot("c", 4, 2);
        var finished = 0;
        s.Cut.CutsceneFinished += (_, _) => finished++;
        s.Cut.Play();
        _host.Step();
        Assert.True(a.SceneObject.ActiveSelf && !b.SceneObject.ActiveSelf && !c.SceneObject.ActiveSelf);
        s.Log.Clear();
        s.Cut.Skip();
        Assert.Equal(["e1", "e2", "finish a", "begin b", "e3", "finish b", "begin c", "finish c"], s.Log.Where(l => !l.StartsWith("set", StringComparison.Ordinal)));
        Assert.Equal(1, finished);
        Assert.Equal(Cutscene.CutsceneState.Inactive, s.Cut.State);
        _host.Step(10);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_looping_cut_scene_restarts_without_reporting_its_end_and_a_skip_still_ends_it()
    {
        var s = new SceneBuilder(_host.Engine, 1).Event("start", 0);
        s.Cut.isLooping = true;
        var finished = 0;
        s.Cut.CutsceneFinished += (_, _) => finished++;
        s.Cut.Play();
        _host.Step(100);
        Assert.Equal(0, finished);
        Assert.True(s.Log.Count(l => l == "start") >= 3, string.Join(",", s.Log));
        Assert.Equal(Cutscene.CutsceneState.Playing, s.Cut.State);
        s.Cut.Skip();
        Assert.Equal(1, finished);
        Assert.Equal(Cutscene.CutsceneState.Inactive, s.Cut.State);
    }

    [Fact]
    public void Pause_then_play_resumes_from_the_same_time_without_starting_again()
    {
        var s = new SceneBuilder(_host.Engine, 5).Event("start", 0);
        s.Cut.Play();
        _host.Step(30);
        s.Cut.Pause();
        var at = s.Cut.RunningTime;
        _host.Step(30);
        Assert.Equal(at, s.Cut.RunningTime);
        s.Cut.Play();
        Assert.True(s.Cut.RunningTime > at);
        Assert.Single(s.Log, l => l == "start");
    }

    public static TheoryData<string, float[], string[]> ActionFrames => new()
    {
        // an action from 1 to 2, updated at the listed running times (one update each)
        { "start, run, finish", [0.5f, 1.2f, 1.5f, 2.5f], ["start act", "run act", "end act"] },
        { "a frame over the whole action only ends it", [0.5f, 3f], ["end act"] },
        { "the end reached exactly still runs; passing it ends", [1.5f, 2f, 2.1f], ["start act", "run act", "end act"] },
    };

    [Theory]
    [MemberData(nameof(ActionFrames))]
    public void Actor_actions_start_run_and_end_by_the_time_rules(string name, float[] times, string[] expected)
    {
        var s = new SceneBuilder(_host.Engine, 10).Action("act", 1, 1);
        s.Cut.Optimize(false);
        foreach (var g in s.Cut.TrackGroups) g.Initialize();
        foreach (var t in times)
            foreach (var g in s.Cut.TrackGroups) g.UpdateTrackGroup(t, 0.1f);
        Assert.True(expected.SequenceEqual(s.Log), name + ": " + string.Join(", ", s.Log));
    }
}

[Collection(CoreCollection.Name)]
public sealed class StoryItemTests(CoreFixture core)
{
    [Fact]
    public void Parenting_to_a_path_that_finds_nothing_leaves_the_actor_and_logs()
    {
        var host = core.NewHost();
        core.Reset(host.Engine);
        using (host)
        {
            var actor = new SceneObject(host.Engine, "actor");
            var item = new SceneObject(host.Engine, "item").AddComponent<MyModelSetParentEvent>();
            item.parentPath = "nowhere/node";
            item.Trigger(actor);
            Assert.Null(actor.Transform.Parent);
            Assert.Contains(core.Lines(), l => l.Contains("MyModelSetParentEvent.nowhere/node", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("", PlayMusicEvent.MusicType.bg, false)]
    [InlineData("music/x", PlayMusicEvent.MusicType.none, false)]
    [InlineData("music/x", PlayMusicEvent.MusicType.bg, true)]
    public void Music_items_raise_their_event_only_with_a_name_and_a_kind(string music, PlayMusicEvent.MusicType kind, bool raised)
    {
        var host = core.NewHost();
        core.Reset(host.Engine);
        using (host)
        {
            var got = 0;
            EventDispatcher.AddEventListener("STORY_PLAY_MUSIC", _ => got++);
            var item = new SceneObject(host.Engine, "item").AddComponent<PlayMusicEvent>();
            (item.MusicName, item.PlayType) = (music, kind);
            item.Trigger(item.SceneObject);
            Assert.Equal(raised ? 1 : 0, got);
        }
    }
}
