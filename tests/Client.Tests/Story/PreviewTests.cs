using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Reelcut;

namespace Client.Tests.Stories;

/// <summary>
/// An editor's preview of a cut-scene: scrubbed to a time or played on the engine's clock, it shows the scene there,
/// and leaving the preview puts back what it changed; a play for the game is never taken over by it.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class PreviewTests(CoreFixture core) : StoryTest(core)
{
    private static readonly Vector3 Start = new(9, 9, 9);

    // a 4 s cut-scene whose actor's x goes from 0 at 1 s to 2 at 3 s
    private (Cutscene Cut, SceneObject Actor) Scene()
    {
        var root = new SceneObject(_host.Engine, "cut");
        var cut = root.AddComponent<Cutscene>();
        cut.duration = 4;
        var actor = new SceneObject(_host.Engine, "actor");
        actor.Transform.LocalPosition = Start;
        var group = Child(root, "model_a");
        group.AddComponent<ActorTrackGroup>().Actor = actor.Transform;
        var track = Child(group, "curves");
        track.AddComponent<CurveTrack>();
        var clip = Child(track, "clip").AddComponent<ReelActorClipCurve>();
        (clip.firetime, clip.duration) = (1, 2);
        clip.curveData.Add(new MemberClipCurveData
        {
            Type = "Transform", PropertyName = "localPosition", PropertyType = PropertyTypeInfo.Vector3,
            Curve1 = AnimationCurve.Linear(1, 0, 3, 2),
            Curve2 = new AnimationCurve(new Keyframe(0, 1)),
            Curve3 = new AnimationCurve(new Keyframe(0, 0)),
        });
        return (cut, actor);
    }

    public static TheoryData<string, float[], float> Scrubs => new()
    {
        // the times scrubbed to, in order, and the actor's x after the last (9: untouched)
        { "before the clip nothing is written", [0.5f], 9 },
        { "within the clip its value there", [2f], 1 },
        { "a later time within it", [2f, 2.5f], 1.5f },
        { "back again", [2.5f, 1.5f], 0.5f },
        { "past the cut-scene's end it is held at the end, the clip's end passed on the way", [7f], 2 },
        { "below the start it is held at the start, the clip's start passed on the way", [2f, -3f], 0 },
    };

    [Theory]
    [MemberData(nameof(Scrubs))]
    public void A_scrubbed_preview_shows_the_scene_at_the_time_and_leaving_it_puts_the_scene_back(string name, float[] times, float x)
    {
        var (cut, actor) = Scene();
        var finished = 0;
        cut.CutsceneFinished += (_, _) => finished++;
        foreach (var t in times) cut.ScrubToTime(t);
        Assert.Equal(Cutscene.CutsceneState.Scrubbing, cut.State);
        Assert.True(MathF.Abs(actor.Transform.LocalPosition.X - x) < 1e-3f, name + ": the actor at " + actor.Transform.LocalPosition);
        Assert.Equal(Math.Clamp(times[^1], 0, 4), cut.RunningTime);

        cut.ExitPreviewMode();
        Assert.Equal(Cutscene.CutsceneState.Inactive, cut.State);
        Assert.Equal(Start, actor.Transform.LocalPosition);
        Assert.Equal((0f, 1), (cut.RunningTime, finished));
    }

    [Fact]
    public void A_played_preview_runs_to_the_end_and_puts_the_scene_back()
    {
        var (cut, actor) = Scene();
        var seen = new List<float>();
        cut.CutsceneFinished += (_, _) => seen.Add(actor.Transform.LocalPosition.X);
        cut.EnterPreviewMode();
        Assert.Equal(Cutscene.CutsceneState.Paused, cut.State);
        cut.PreviewPlay();
        Assert.Equal(Cutscene.CutsceneState.PreviewPlaying, cut.State);
        StepUntil(() => cut.RunningTime > 1.5f, "the preview within the clip");
        Assert.True(actor.Transform.LocalPosition.X > 0, "the actor moved: " + actor.Transform.LocalPosition);
        StepUntil(() => cut.State == Cutscene.CutsceneState.Inactive, "the preview's end");
        Assert.Single(seen);
        Assert.Equal(Start, actor.Transform.LocalPosition);
    }

    [Fact]
    public void A_scrubbed_preview_plays_on_from_where_it_is()
    {
        var (cut, _) = Scene();
        cut.ScrubToTime(3.5f);
        cut.PreviewPlay();
        Assert.Equal(Cutscene.CutsceneState.PreviewPlaying, cut.State);
        Assert.True(cut.RunningTime >= 3.5f, "the preview starts at " + cut.RunningTime);
        StepUntil(() => cut.State == Cutscene.CutsceneState.Inactive, "the preview's end");
    }

    public static TheoryData<string> PreviewCalls => new() { "EnterPreviewMode", "ExitPreviewMode", "PreviewPlay", "ScrubToTime" };

    [Theory]
    [MemberData(nameof(PreviewCalls))]
    public void A_play_for_the_game_is_left_to_run(string call)
    {
        var (cut, actor) = Scene();
        cut.Play();
        StepUntil(() => cut.RunningTime > 1.5f, "the play within the clip");
        var at = cut.RunningTime;
        switch (call)
        {
            case "EnterPreviewMode": cut.EnterPreviewMode(); break;
            case "ExitPreviewMode": cut.ExitPreviewMode(); break;
            case "PreviewPlay": cut.PreviewPlay(); break;
            default: cut.ScrubToTime(0.5f); break;
        }
        Assert.Equal(Cutscene.CutsceneState.Playing, cut.State);
        Assert.Equal(at, cut.RunningTime);
        StepUntil(() => cut.State == Cutscene.CutsceneState.Inactive, "the play's end");
        Assert.Equal(Start, actor.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_that_is_not_finite_is_refused(float time)
    {
        var (cut, actor) = Scene();
        Assert.Throws<ArgumentOutOfRangeException>(() => cut.ScrubToTime(time));
        Assert.Equal(Cutscene.CutsceneState.Inactive, cut.State);
        Assert.Equal(Start, actor.Transform.LocalPosition);
    }
}
