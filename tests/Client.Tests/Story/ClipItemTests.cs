/*
 * Puts audio clips, dialogue tracks and multi-actor curve clips into small cut-scenes and checks
 * what they do at chosen running times. AudioScene and MultiScene build the tree of cut-scene,
 * group, track and clip; the tests then call UpdateTrackGroup themselves, so a time can be jumped
 * to without stepping the host. The groups must be made ready first, either by Optimize and
 * Initialize or by Play. The pause test is the exception and runs on the host's clock. The last
 * test loads the same kinds from a template and plays its curve clip.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Scene;
using Realm.Engine.Tweens;
using Reelcut;

namespace Client.Tests.Stories;

/// <summary>
/// The audio clips of audio and dialogue tracks and the multi-actor curve clips: the clock reaches them through
/// their tracks, so most cases drive the groups at chosen running times.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class ClipItemTests(CoreFixture core) : StoryTest(core)
{
    /// <summary>A silent clip of <paramref name="seconds"/>.</summary>
    private static AudioClip Tone(float seconds) => AudioClip.Create("tone", 1, 1000, new float[(int)(seconds * 1000)]);

    /// <summary>A cut-scene with one audio track holding one clip from <paramref name="fire"/> for <paramref name="span"/> seconds.</summary>
    private (Cutscene Cut, ReelAudio Clip, AudioSource Source) AudioScene(float fire, float span, float clipSeconds, float inTime = 0)
    {
        // The clip hangs under its track, the track under its group and the group under the
        // cut-scene, because the groups and tracks look for their parts among their children. The
        // whole tree has to stand before Optimize is called.
        var root = new SceneObject(_host.Engine, "cut");
        var cut = root.AddComponent<Cutscene>();
        cut.duration = 10;
        var director = Child(root, "Director Group");
        director.AddComponent<DirectorGroup>();
        var track = Child(director, "audio");
        track.AddComponent<AudioTrack>();
        var item = Child(track, "line");
        var source = item.AddComponent<AudioSource>();
        // With this off, a playing source can only have been started by the clip under test.
        source.PlayOnAwake = false;
        source.Clip = Tone(clipSeconds);
        var clip = item.AddComponent<ReelAudio>();
        (clip.firetime, clip.inTime, clip.duration) = (fire, inTime, span);
        // Done by hand because the tests that move time through At do not call Play. It comes
        // last, when the track and its clip are in place and their times are set.
        cut.Optimize(false);
        foreach (var g in cut.TrackGroups) g.Initialize();
        return (cut, clip, source);
    }

    /// <summary>
    /// Updates all groups once at an absolute running time. The frame length stays 0.02 however far
    /// the time jumped since the last call, and the host is not stepped, so sounds do not advance
    /// between calls.
    /// </summary>
    private static void At(Cutscene cut, float time)
    {
        foreach (var g in cut.TrackGroups) g.UpdateTrackGroup(time, 0.02f);
    }

    /// <summary>
    /// The place in the sound is running time - start + in point. At 1.5 that is 0.5, or 0.75 with
    /// an in point of 0.25. At 2.5 it is 1.5, past the 1 s sound though the span lasts to 4; at 1.9
    /// with the in point it is 1.15, also past. The start itself does not count as inside the span.
    /// </summary>
    public static TheoryData<string, float, float, bool, float> AudioTimes => new()
    {
        // a 1 s clip on a track from 1 s to 4 s: whether one update at the running time starts it, and where
        { "within the clip", 0, 1.5f, true, 0.5f },
        { "the in point moves the place into the clip", 0.25f, 1.5f, true, 0.75f },
        { "past the clip's length the span stays silent", 0, 2.5f, false, 0 },
        { "the in point takes the place past the clip's end", 0.25f, 1.9f, false, 0 },
        { "before the span", 0, 0.5f, false, 0 },
        { "at its very start: not yet within", 0, 1f, false, 0 },
    };

    [Theory]
    [MemberData(nameof(AudioTimes))]
    public void An_audio_clip_plays_from_its_place_in_the_clip_and_never_past_its_end(string name, float inTime, float at, bool plays, float place)
    {
        var (cut, _, source) = AudioScene(1, 3, 1, inTime);
        At(cut, at);
        Assert.True(plays == source.IsPlaying, name);
        // The place is checked only when the source should play; the 0 in the silent rows is a
        // filler.
        if (plays) Assert.True(MathF.Abs(source.Time - place) < 1e-4f, name + ": at " + source.Time);
    }

    [Fact]
    public void Scrubbing_moves_a_clip_without_starting_it_and_the_track_stops_it_past_its_end()
    {
        var (cut, _, source) = AudioScene(1, 3, 1);
        // The state is set directly, so the same update can be tried under scrubbing and under
        // playing without the cut-scene's own clock taking part.
        cut.State = Cutscene.CutsceneState.Scrubbing;
        At(cut, 1.5f);
        Assert.False(source.IsPlaying);

        cut.State = Cutscene.CutsceneState.Playing;
        At(cut, 1.5f);
        Assert.True(source.IsPlaying);
        // a playing clip is left to play on ...
        At(cut, 1.8f);
        // No host step has passed, so the sound still stands at 0.5. Had the update moved it to
        // match the running time, it would be at 0.8.
        Assert.True(MathF.Abs(source.Time - 0.5f) < 1e-4f, "moved while playing: " + source.Time);
        // ... unless scrubbed
        cut.State = Cutscene.CutsceneState.Scrubbing;
        At(cut, 1.8f);
        Assert.True(MathF.Abs(source.Time - 0.8f) < 1e-4f, "scrubbed to " + source.Time);

        cut.State = Cutscene.CutsceneState.Playing;
        // The span ends at 1 + 3 = 4. The sound still has 0.2 s left and the host has not been
        // stepped, so it is the track that stops it, not the sound running out.
        At(cut, 4.5f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_paused_story_pauses_its_sound_and_playing_again_resumes_it_where_it_was()
    {
        // The sound lasts 2 s and the span 3 s, so neither can end during the short stretch this
        // test runs and be mistaken for a pause.
        var (cut, _, source) = AudioScene(0.1f, 3, 2);
        cut.Play();
        StepUntil(() => source.IsPlaying, "the clip to start");
        cut.Pause();
        Assert.False(source.IsPlaying);
        // Read straight after the pause, before any step, as the place the sound must keep.
        var place = source.Time;
        // a paused sound stays where it was however much game time goes by
        var pausedAt = _host.Engine.Time.Time;
        StepUntil(() => _host.Engine.Time.Time >= pausedAt + 0.2, "a fifth of a game second");
        Assert.Equal(place, source.Time);
        // Playing again starts the sound within the call itself; no step comes between it and the
        // check.
        cut.Play();
        Assert.True(source.IsPlaying);
        cut.Stop();
        Assert.False(source.IsPlaying);
    }

    public static TheoryData<string, bool> Anchors => new()
    {
        { "with an anchor the track stands at it", true },
        { "without one it stands at its group's actor", false },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void A_dialogue_track_follows_its_anchor_or_its_actor_before_every_update(string name, bool anchored)
    {
        var root = new SceneObject(_host.Engine, "cut");
        var cut = root.AddComponent<Cutscene>();
        cut.duration = 10;
        var actor = new SceneObject(_host.Engine, "hero");
        actor.Transform.Position = new Vector3(1, 2, 3);
        var anchor = new SceneObject(_host.Engine, "mouth");
        // Anchor and actor stand in different places, so following the wrong one cannot pass.
        anchor.Transform.Position = new Vector3(-4, 0, 4);
        var group = Child(root, "model_hero").AddComponent<CharacterTrackGroup>();
        group.Actor = actor.Transform;
        var lines = Child(group.SceneObject, "lines").AddComponent<DialogueTrack>();
        if (anchored) lines.anchor = anchor.Transform;
        var item = Child(lines.SceneObject, "line");
        item.AddComponent<AudioSource>().PlayOnAwake = false;
        var clip = item.AddComponent<ReelAudio>();
        (clip.firetime, clip.duration) = (1, 2);

        // the character group holds dialogue tracks, and they hold audio clips: both found from the declared kinds
        Assert.Contains(lines, group.GetTracks());
        Assert.Equal([clip], lines.AudioClips);
        // The anchor wins when there is one, even though the group has an actor as well.
        var followed = anchored ? anchor.Transform : actor.Transform;
        cut.Optimize(false);
        group.Initialize();
        // Measures the clip's object, not the track's: being a child it is carried along, and its
        // place is where the sound comes from.
        Assert.True(Vector3.Distance(followed.Position, item.Transform.Position) < 1e-4f, name + ": after initialising at " + item.Transform.Position);
        followed.Position = new Vector3(7, 7, 7);
        // The clip starts at 1, so at 0.5 nothing plays yet; the track has to follow regardless of
        // its clips. The target moved after initialising, so a position taken only once would fail
        // here.
        group.UpdateTrackGroup(0.5f, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(7, 7, 7), item.Transform.Position) < 1e-4f, name + ": after an update at " + item.Transform.Position);
    }

    /// <summary>A multi-actor group over three objects whose clip writes one curve to the listed members from 1 s to 3 s.</summary>
    private (Cutscene Cut, SceneObject[] Actors, ReelMultiActorCurveClip Clip) MultiScene(params string[] properties)
    {
        var root = new SceneObject(_host.Engine, "cut");
        var cut = root.AddComponent<Cutscene>();
        cut.duration = 10;
        var actors = new[] { "a", "b", "c" }.Select(n => new SceneObject(_host.Engine, n)).ToArray();
        // The curves give x from 0 to 2, y 1 and z 0, so a 9 left in a position shows that nothing
        // was written to it.
        foreach (var a in actors) a.Transform.LocalPosition = new Vector3(9, 9, 9);
        var group = Child(root, "lights").AddComponent<MultiActorTrackGroup>();
        group.actors.AddRange(actors.Select(a => a.Transform));
        var track = Child(group.SceneObject, "curves").AddComponent<MultiCurveTrack>();
        var clip = Child(track.SceneObject, "clip").AddComponent<ReelMultiActorCurveClip>();
        (clip.firetime, clip.duration) = (1, 2);
        // Components and Properties run side by side: the member named at an index belongs to the
        // component at that index, so the two lists must keep the same order and length.
        clip.Components = actors.Select(a => (Component?)a.Transform).ToList();
        clip.Properties = properties.ToList();
        // x goes 0 to 2 over 1 s to 3 s; y stays 1
        clip.curveData.Add(new MemberClipCurveData
        {
            Type = "Transform", PropertyName = "localPosition", PropertyType = PropertyTypeInfo.Vector3,
            Curve1 = new AnimationCurve([new Keyframe(1, 0, 1, 1), new Keyframe(3, 2, 1, 1)]),
            Curve2 = new AnimationCurve([new Keyframe(0, 1, 0, 0)]),
            Curve3 = new AnimationCurve([new Keyframe(0, 0, 0, 0)]),
        });
        return (cut, actors, clip);
    }

    /// <summary>
    /// At 2 s x is 1: both keys have slope 1, which equals (2 - 0) / (3 - 1), so the curve is a
    /// straight line. At 3.5 it stays 1 and does not become the end value 2, because no update fell
    /// at the end of the span. Going from 0.5 to 3.5 never lands inside, so the 9 remains.
    /// </summary>
    public static TheoryData<string, float[], float> MultiTimes => new()
    {
        // the running times the track is updated at, and the x the listed members hold after them (9: untouched)
        { "before the span nothing is written", [0.5f], 9 },
        { "within it every listed member takes the one value", [2f], 1 },
        { "past it the last sampled value stays", [2f, 3.5f], 1 },
        { "a frame over the whole span writes nothing", [0.5f, 3.5f], 9 },
    };

    [Theory]
    [MemberData(nameof(MultiTimes))]
    public void A_multi_actor_curve_writes_one_value_to_every_listed_member_and_the_stop_puts_them_back(string name, float[] times, float x)
    {
        var (cut, actors, _) = MultiScene("localPosition", "localPosition", "None");
        // Play makes the groups ready and takes the state that Stop puts back. The host is not
        // stepped afterwards, so the running times are just those in the row.
        cut.Play();
        foreach (var t in times)
            foreach (var g in cut.TrackGroups) g.UpdateTrackGroup(t, 0.02f);
        Assert.True(MathF.Abs(actors[0].Transform.LocalPosition.X - x) < 1e-3f, name + ": a at " + actors[0].Transform.LocalPosition);
        Assert.Equal(actors[0].Transform.LocalPosition, actors[1].Transform.LocalPosition);
        // "None" leaves its member alone
        Assert.Equal(new Vector3(9, 9, 9), actors[2].Transform.LocalPosition);
        cut.Stop();
        // The third actor is checked too: it was never written, and the stop must leave it where
        // it stood.
        Assert.All(actors, a => Assert.Equal(new Vector3(9, 9, 9), a.Transform.LocalPosition));
    }

    [Fact]
    public void A_multi_actor_clip_naming_a_member_outside_the_table_is_refused_and_skips_a_destroyed_component()
    {
        var (cut, actors, clip) = MultiScene("localPosition", "parent", "localPosition");
        // The text is made of the curve data's type, the refused member's name and the property
        // type. The allowed members around it are not reported.
        Assert.Equal("Transform.parent (Vector3)", clip.FindRefusedMember());

        var (cut2, actors2, clip2) = MultiScene("localPosition", "localPosition", "localPosition");
        Assert.Null(clip2.FindRefusedMember());
        // The middle component is destroyed so that the third one shows the clip carrying on past
        // the gap instead of ending there.
        _host.Engine.DestroyImmediate(actors2[1]);
        cut2.Play();
        foreach (var g in cut2.TrackGroups) g.UpdateTrackGroup(2, 0.02f);
        Assert.True(MathF.Abs(actors2[2].Transform.LocalPosition.X - 1) < 1e-3f, "c at " + actors2[2].Transform.LocalPosition);
        _ = (cut, actors);
    }

    [Fact]
    public void The_new_kinds_load_from_a_story_template_with_their_fields()
    {
        var e = _host.Engine;
        // The component kinds must be known by name before the template is instantiated, since its
        // "type" entries refer to them.
        tq.scene.story.StoryComponents.Register(e.Components);
        // The references point to objects by name within the same template. Each scale curve is a
        // single key at time 0 with value 2, so the clip gives 2 on all axes throughout its span.
        var t = Realm.Engine.Templates.Template.Parse("story", """
            {"name": "story", "components": [{"type": "Cutscene"}], "children": [
              {"name": "a"}, {"name": "b"}, {"name": "anchor"},
              {"name": "group", "components": [{"type": "MultiActorTrackGroup", "fields": {"actors": [{"ref": "a"}, {"ref": "b"}]}}], "children": [
                {"name": "curves", "components": [{"type": "MultiCurveTrack"}], "children": [
                  {"name": "clip", "components": [{"type": "ReelMultiActorCurveClip", "fields": {"firetime": 1, "duration": 2,
                    "Components": [{"ref": "a"}, {"ref": "b"}], "Properties": ["localScale", "localScale"],
                    "curveData": [{"Type": "Transform", "PropertyName": "localScale", "PropertyType": "Vector3",
                      "Curve1": [0, 2, 0, 0], "Curve2": [0, 2, 0, 0], "Curve3": [0, 2, 0, 0]}]}}]}]},
                {"name": "items", "components": [{"type": "ActorItemTrack"}], "children": [
                  {"name": "ring", "components": [{"type": "SendMessageGameObject", "fields": {"firetime": 5, "MethodName": "Ring", "Parameter": "twice", "SendMessageOptions": "RequireReceiver"}}]}]}]},
              {"name": "hero", "components": [{"type": "CharacterTrackGroup"}], "children": [
                {"name": "lines", "components": [{"type": "DialogueTrack", "fields": {"anchor": {"ref": "anchor"}}}], "children": [
                  {"name": "line", "components": [{"type": "ReelAudio", "fields": {"firetime": 1, "inTime": 0.5, "outTime": 2}}]}]}]},
              {"name": "Director Group", "components": [{"type": "DirectorGroup"}], "children": [
                {"name": "globals", "components": [{"type": "GlobalItemTrack"}], "children": [
                  {"name": "level", "components": [{"type": "LoadLevelEvent", "fields": {"firetime": 5, "Level": 2}}]},
                  {"name": "board", "components": [{"type": "StoryboardEvent", "fields": {"firetime": 5, "FolderName": "Boards"}}]},
                  {"name": "bang", "components": [{"type": "PlayClipAtPointAudioEvent", "fields": {"firetime": 5, "Position": [1, 2, 3], "VolumeScale": 0.5}}]}]}]}]}
            """);
        var copy = e.Instantiate(t);
        // Looks a path up from the copy's root; a missing object stops the test at once with a
        // null reference.
        SceneObject Find(string path) => copy.Transform.Find(path)!.SceneObject;
        var clip = Find("group/curves/clip").GetComponent<ReelMultiActorCurveClip>()!;
        // The references come out as the Transforms of the copy's own objects, in the order they
        // were listed.
        Assert.Equal([Find("a").Transform, Find("b").Transform], clip.Components);
        Assert.Equal(["localScale", "localScale"], clip.Properties);
        Assert.Equal([Find("a").Transform, Find("b").Transform], Find("group").GetComponent<MultiActorTrackGroup>()!.Actors);
        var ring = Find("group/items/ring").GetComponent<SendMessageGameObject>()!;
        // The enum is given by its name in the template, while the parameter stays a string.
        Assert.Equal(("Ring", "twice", SendMessageOptions.RequireReceiver), (ring.MethodName, ring.Parameter, ring.SendMessageOptions));
        Assert.Equal(Find("anchor").Transform, Find("hero/lines").GetComponent<DialogueTrack>()!.anchor);
        var line = Find("hero/lines/line").GetComponent<ReelAudio>()!;
        Assert.Equal((0.5f, 2f), (line.inTime, line.outTime));
        Assert.Equal(2, Find("Director Group/globals/level").GetComponent<LoadLevelEvent>()!.Level);
        Assert.Equal("Boards", Find("Director Group/globals/board").GetComponent<StoryboardEvent>()!.FolderName);
        var bang = Find("Director Group/globals/bang").GetComponent<PlayClipAtPointAudioEvent>()!;
        Assert.Equal((new Vector3(1, 2, 3), 0.5f), (bang.Position, bang.VolumeScale));

        // the multi-actor group finds its curve track, and the track its clip, by their declared kinds
        var cut = copy.GetComponent<Cutscene>()!;
        // Play has to come before the update so that the groups have gathered their tracks; 2 s
        // lies inside the clip's span of 1 to 3.
        cut.Play();
        foreach (var g in cut.TrackGroups) g.UpdateTrackGroup(2, 0.02f);
        Assert.Equal(new Vector3(2), Find("a").Transform.LocalScale);
        Assert.Equal(new Vector3(2), Find("b").Transform.LocalScale);
    }
}
