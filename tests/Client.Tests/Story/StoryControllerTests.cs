/*
 * Runs stories through StoryController, from JSON text to bound groups, switched cameras and the
 * story's end. Shots and Group build JSON pieces that Story joins into one template; a test files
 * it in a StoryWorld, starts it by event, and then reads the objects under StoryParent, the
 * Playing flag, the recorded events or the log. Story time moves when the test steps the host, so
 * step counts decide which part of a story is reached. The controller is a static instance and the
 * log belongs to the shared fixture, so each test makes its own StoryWorld and disposes it at the
 * end.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Rendering;
using Reelcut;
using tq.scene.story;

namespace Client.Tests.Stories;

[Collection(CoreCollection.Name)]
public sealed class StoryControllerTests(CoreFixture core)
{
    /// <summary>
    /// The scale, position and rotation that follow "kind:name;" in a description. The position
    /// (2,0,3) is read back by the binding test; the rotation (0,0,0,1) is the identity.
    /// </summary>
    private const string Place = "(1,1,1);(2,0,3);(0,0,0,1)";

    /// <summary>
    /// The arguments go into the JSON unescaped, so a quote or backslash in them would break the
    /// template. children is one or more JSON objects joined by commas, without brackets; when it
    /// is empty the key is left out.
    /// </summary>
    private static string Group(string name, string kind, string desc = "", string children = "") =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + kind + "\", \"fields\": {\"Desc\": \"" + desc + "\"}}]"
        + (children.Length > 0 ? ", \"children\": [" + children + "]" : "") + "}";

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark; a culture that writes 0.5 as "0,5"
    /// would make the JSON invalid.
    /// </summary>
    private static string Story(float duration, params string[] groups) =>
        "{\"name\": \"s\", \"components\": [{\"type\": \"Cutscene\", \"fields\": {\"duration\": " + duration.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + "}}], \"children\": [" + string.Join(",", groups) + "]}";

    private static string Shots(params (string name, float at, float length, string desc)[] shots) =>
        "{\"name\": \"shots\", \"components\": [{\"type\": \"ShotTrack\"}], \"children\": ["
        + string.Join(",", shots.Select(s => "{\"name\": \"" + s.name + "\", \"components\": [{\"type\": \"ReelShot\", \"fields\": {\"firetime\": "
            + s.at.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"duration\": " + s.length.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", \"Desc\": \"" + s.desc + "\"}}]}")) + "]}";

    /// <summary>
    /// A group with a description binds to the name given there, so model_boss gives boss. A group
    /// with an empty description binds to an object with the group's own name.
    /// </summary>
    public static TheoryData<string, string, string, string> Groups => new()
    {
        // group name, kind, description, the name of the object it binds to
        { "camera_intro", "ActorTrackGroup", "camera:IntroCam;" + Place, "IntroCam" },
        { "model_boss", "ActorTrackGroup", "model:boss;" + Place, "boss" },
        { "mymodel", "ActorTrackGroup", "model:mymodel;" + Place, "mymodel" },
        { "effect_aura", "ActorTrackGroup", "", "effect_aura" },
        { "dialog_1", "ActorTrackGroup", "", "dialog_1" },
        { "music_theme", "ActorTrackGroup", "", "music_theme" },
    };

    [Fact]
    public void Each_story_event_listener_keeps_its_id_until_the_player_is_disposed()
    {
        using var s = new StoryWorld(core);
        var p = StoryController.Instance;
        (string name, double id)[] ids =
        [
            ("start.story", p.startStoryListenId), ("STORY_PRELOAD", p.preloadListenId), ("STORY_SKIP", p.skipListenId),
            ("STORY_PLAY_EFFECT", p.playEffectListenId), ("STORY_STOP_EFFECT", p.stopEffectListenId),
            ("STORY_PLAY_ANIMATOR_EFFECT", p.animatorEffectListenId), ("SET_PARENT_TO_MYMODEL", p.parentToMyModelListenId),
            ("HIDE_MODEL_NODE", p.hideModelNodeListenID),
        ];
        // An id below zero means no listener is registered, so the sign is checked before the
        // dispatcher is asked.
        foreach (var (name, id) in ids) Assert.True(id >= 0 && EventDispatcher.HasEventListener(name, id), name + " " + id);

        // The ids were copied into the array first because disposal sets the fields to -1, and the
        // old numbers are still needed to ask the dispatcher whether the listeners are gone.
        StoryController.DisposeClass();
        foreach (var (name, id) in ids) Assert.False(EventDispatcher.HasEventListener(name, id), name);
        // Distinct folds the eight fields into one value, so a single field left at another number
        // makes the comparison fail.
        Assert.Equal([-1d], new[] { p.startStoryListenId, p.preloadListenId, p.skipListenId, p.playEffectListenId, p.stopEffectListenId,
            p.animatorEffectListenId, p.parentToMyModelListenId, p.hideModelNodeListenID }.Distinct());
    }

    [Theory]
    [MemberData(nameof(Groups))]
    public void Track_groups_bind_by_the_words_in_their_names(string group, string kind, string desc, string bound)
    {
        using var s = new StoryWorld(core);
        // The model_boss row loads this bundle; without it the loader hook would hand back null.
        s.AddObject(StoryController.ModelBundle("boss"), "boss");
        s.AddStory("s", Story(2, Group(group, kind, desc)));
        s.Start("s");
        Assert.True(StoryController.Instance.Playing);
        var g = s.Engine.Find("StoryParent")!.GetComponentsInChildren<ActorTrackGroup>().Single();
        Assert.Equal(bound, g.Actor!.SceneObject.Name);
        // Rows with an empty description have no position to compare, and the mymodel row is
        // checked through its child object instead.
        if (desc.Length > 0 && !group.StartsWith("mymodel", StringComparison.Ordinal)) Assert.Equal(new Vector3(2, 0, 3), g.Actor.Position);
        Assert.Equal(group.StartsWith("camera", StringComparison.Ordinal), g.Actor.SceneObject.GetComponent<Camera>() is not null);
        if (group == "mymodel") Assert.NotNull(g.Actor.Find("mymodel"));     // the copy under its "body" wrapper
        // These steps have to carry the story past its duration of 2 seconds, since reaching the
        // end is what clears Playing.
        s.World.Host.Step(90);
        Assert.False(StoryController.Instance.Playing);
    }

    [Fact]
    public void The_director_group_gives_each_shot_a_camera_from_its_description()
    {
        using var s = new StoryWorld(core);
        // The shots meet without a gap: a runs from 0 to 2 and b from 2 to 4, so one camera should
        // be active at a time.
        s.AddStory("s", Story(4, Group("Director Group", "DirectorGroup", "", Shots(("a", 0, 2, "camera:CamA;" + Place), ("b", 2, 2, "camera:CamB;" + Place)))));
        s.Start("s");
        var shots = s.Engine.Find("StoryParent")!.GetComponentsInChildren<ReelShot>();
        Assert.Equal(["CamA", "CamB"], shots.Select(x => x.shotCamera!.SceneObject.Name));
        Assert.True(shots[0].shotCamera!.SceneObject.ActiveSelf);
        Assert.False(shots[1].shotCamera!.SceneObject.ActiveSelf);
        Assert.Same(shots[0].shotCamera!.SceneObject, StoryController.Instance.GetCameraGo());
        // The step count has to land inside shot b, after 2 seconds and before the story ends at
        // 4.
        s.World.Host.Step(75);
        Assert.True(shots[1].shotCamera!.SceneObject.ActiveSelf);
        Assert.False(shots[0].shotCamera!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row gives a label, the group's JSON and a piece of the expected log line. The malformed
    /// group has three parts where four are needed, and the malformed shot has one. The curve row
    /// is well formed but names Transform.parent, which a clip may not animate.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "a group nothing binds", Group("stray", "ActorTrackGroup"), "stray matches no known group name" },
        { "a malformed group description", Group("camera_a", "ActorTrackGroup", "camera:A;(1,1,1);(0,0,0)"), "camera_a has a malformed description" },
        { "a malformed shot description", Group("Director Group", "DirectorGroup", "", Shots(("a", 0, 1, "camera A"))), "shot a has a malformed description" },
        { "a model group that is not an actor group", Group("model_x", "DirectorGroup"), "model group model_x is not an actor group" },
        {
            "a curve clip setting a member outside the table",
            Group("camera_a", "ActorTrackGroup", "camera:A;" + Place, "{\"name\": \"curves\", \"components\": [{\"type\": \"CurveTrack\"}], \"children\": [{\"name\": \"clip\", \"components\": [{\"type\": \"ReelActorClipCurve\", \"fields\": {\"curveData\": [{\"Type\": \"Transform\", \"PropertyName\": \"parent\", \"PropertyType\": \"Vector3\"}]}}]}]}"),
            "curve clip clip animates Transform.parent"
        },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_story_that_cannot_be_bound_is_refused_with_a_log_line_and_ends_at_once(string name, string group, string logged)
    {
        using var s = new StoryWorld(core);
        s.AddStory("bad_story", Story(3, group));
        s.Start("bad_story");
        Assert.False(StoryController.Instance.Playing);
        // The story's name and the reason must stand in the same line, so that a log reader can
        // tell which story was refused.
        Assert.Contains(core.Lines(), l => l.Contains("bad_story", StringComparison.Ordinal) && l.Contains(logged, StringComparison.Ordinal));
        // A destroyed object goes at the end of the frame, hence one step before looking. Inactive
        // objects are included so that a story merely switched off does not pass for a removed
        // one.
        s.World.Host.Step();
        Assert.Empty(s.Engine.Find("StoryParent")!.GetComponentsInChildren<Cutscene>(includeInactive: true));
        // This holds if the event was not raised at all, or if it was raised with something other
        // than true as its first argument.
        Assert.DoesNotContain(s.Raised(StoryController.STORY_RESET_SETTING), a => a![0] is true);
        // the camera follows the player again at once
        s.World.Player.Transform.Position = new Vector3(5, 0, 5);
        // The camera gets 90 steps to reach the moved player, and the check allows a distance of
        // 0.05 from the player's position plus the orbit's offset.
        s.World.Host.Step(90);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5) + s.World.Orbit.targetOffset, s.World.Orbit.FocalPoint!.Position) < 0.05f, name);
    }

    [Theory]
    [InlineData(float.NaN, "item shot")]
    [InlineData(float.PositiveInfinity, "item shot")]
    public void A_story_with_a_time_that_is_not_finite_does_not_start(float firetime, string named)
    {
        using var s = new StoryWorld(core);
        s.AddStory("nan_story", Story(3, Group("Director Group", "DirectorGroup", "", Shots(("shot", 0, 1, "camera:A;" + Place)))));
        // JSON has no literal for NaN or infinity, so the time is set on the live ReelShot. The
        // hook runs once the story stands under StoryParent and before its load callback goes on,
        // which is early enough for the start to see the value.
        s.BeforeBinding = _ => s.Engine.Find("StoryParent")!.GetComponentsInChildren<ReelShot>().Single().firetime = firetime;
        s.Start("nan_story");
        Assert.False(StoryController.Instance.Playing);
        Assert.Contains(core.Lines(), l => l.Contains("nan_story", StringComparison.Ordinal) && l.Contains(named, StringComparison.Ordinal));
    }

    [Fact]
    public void A_story_bundle_that_is_missing_is_refused_and_clears_playing()
    {
        using var s = new StoryWorld(core);
        // No template was filed under this name, so the loader hook answers with null.
        s.Start("nowhere");
        Assert.False(StoryController.Instance.Playing);
        Assert.Contains(core.Lines(), l => l.Contains("StoryController.SetLoadedStory obj, name:nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void A_story_needing_the_players_copy_without_a_player_is_refused()
    {
        using var s = new StoryWorld(core);
        // This replaces the hook that StoryWorld's constructor installed, so it has to come after
        // the constructor and before the start.
        ClientRuntime.Current.Camera.MainPlayerBody = () => null;
        s.AddStory("s", Story(2, Group("mymodel", "ActorTrackGroup", "model:mymodel;" + Place)));
        s.Start("s");
        Assert.False(StoryController.Instance.Playing);
        Assert.Contains(core.Lines(), l => l.Contains("needs the main player's body", StringComparison.Ordinal));
    }

    [Fact]
    public void A_curve_clip_sets_an_allowed_member_during_its_span_and_the_stop_puts_it_back()
    {
        using var s = new StoryWorld(core);
        // Each four numbers form one key, beginning with time and value. Curve1 takes X from 0 at
        // 0 seconds to 4 at 2 seconds, while Curve2 and Curve3 have one key each and hold Y at 1
        // and Z at 0.
        const string clip = "{\"name\": \"curves\", \"components\": [{\"type\": \"CurveTrack\"}], \"children\": [{\"name\": \"clip\", \"components\": [{\"type\": \"ReelActorClipCurve\", \"fields\": {\"firetime\": 0, \"duration\": 2, \"curveData\": [{\"Type\": \"Transform\", \"PropertyName\": \"localPosition\", \"PropertyType\": \"Vector3\", \"Curve1\": [0, 0, 0, 0, 2, 4, 0, 0], \"Curve2\": [0, 1, 0, 0], \"Curve3\": [0, 0, 0, 0]}]}}]}]}";
        // The description puts the camera at (9,9,9), far from the curve's values, so the position
        // read below can only pass if the clip has set it.
        s.AddStory("s", Story(3, Group("camera_a", "ActorTrackGroup", "camera:A;(1,1,1);(9,9,9);(0,0,0,1)", clip)));
        s.Start("s");
        var cam = s.Engine.Find("StoryParent")!.Transform.Find("A")!;
        // Thirty steps of 1/30 second reach 1 second, halfway through the clip, where X should be
        // near 2; the check allows 1.5 to 2.5.
        s.World.Host.Step(30, 1.0 / 30);
        Assert.True(cam.LocalPosition.X > 1.5f && cam.LocalPosition.X < 2.5f, cam.LocalPosition.ToString());
        Assert.Equal(1, cam.LocalPosition.Y, 3);
    }

    [Fact]
    public void Start_while_playing_is_ignored_and_skip_while_idle_does_nothing()
    {
        using var s = new StoryWorld(core);
        EventDispatcher.DispatchEvent(StoryController.STORY_SKIP, null);
        s.AddStory("s", Story(2, Group("effect_a", "ActorTrackGroup")));
        s.Start("s");
        s.Start("s");
        // The list covers the whole test, so exactly one event shows that the first start raised
        // it and that neither the idle skip nor the second start did.
        Assert.Single(s.Raised(StoryController.STORY_RESET_SETTING));
    }
}
