using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Scene;
using Reelcut;

namespace Client.Tests.Stories;

/// <summary>An actor event that writes the actor it reached.</summary>
internal sealed class ActorRec : ReelActorEvent
{
    public List<string>? Log;
    public override void Trigger(SceneObject actor) => Log!.Add(SceneObject.Name + "@" + actor.Name);
}

/// <summary>
/// The group kinds beside the actor and director groups: a multi-actor group's items act on each of its actors, a
/// character group holds the character tracks its genres name (found for it, as the fixed tables leave it out) and
/// puts its actor's placement back when the cut-scene stops.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class GroupKindTests(CoreFixture core) : StoryTest(core)
{
    /// <summary>Group kind, the actors it is given, and the triggers an event at 0.5 s makes.</summary>
    public static TheoryData<string, string[], string[]> Groups => new()
    {
        { "actor", ["a"], ["e@a"] },
        { "multi", ["a", "b", "c"], ["e@a", "e@b", "e@c"] },
        { "multi", [], [] },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void An_actor_event_reaches_each_actor_of_its_group(string kind, string[] actors, string[] triggered)
    {
        var log = new List<string>();
        var root = new SceneObject(_host.Engine, "cut");
        var cut = root.AddComponent<Cutscene>();
        cut.duration = 1;
        var group = Child(root, "group");
        var objects = actors.Select(n => new SceneObject(_host.Engine, n).Transform).ToList();
        if (kind == "multi") group.AddComponent<MultiActorTrackGroup>().actors.AddRange(objects);
        else group.AddComponent<ActorTrackGroup>().Actor = objects[0];
        var track = Child(group, "items");
        track.AddComponent<ActorItemTrack>();
        var e = Child(track, "e").AddComponent<ActorRec>();
        (e.firetime, e.Log) = (0.5f, log);
        cut.Play();
        _host.Step(100);
        Assert.Equal(triggered, log);
    }

    [Fact]
    public void A_character_group_holds_the_character_tracks_and_puts_its_actor_back_at_the_stop()
    {
        var root = new SceneObject(_host.Engine, "cut");
        var cut = root.AddComponent<Cutscene>();
        cut.duration = 10;
        var actor = new SceneObject(_host.Engine, "hero");
        actor.Transform.LocalPosition = new Vector3(1, 2, 3);
        var group = Child(root, "model_hero").AddComponent<CharacterTrackGroup>();
        group.Actor = actor.Transform;
        var gesto = Child(group.SceneObject, "gesto").AddComponent<GestoTrack>();
        var moves = Child(group.SceneObject, "moves").AddComponent<TransformTrack>();
        Child(group.SceneObject, "plain").AddComponent<ActorItemTrack>();
        Assert.Equal([gesto, moves], group.GetTracks().OrderBy(t => t.SceneObject.Name, StringComparer.Ordinal));

        cut.Play();
        _host.Step(3);
        actor.Transform.LocalPosition = new Vector3(9, 9, 9);
        actor.Transform.LocalScale = new Vector3(2);
        cut.Stop();
        Assert.Equal((new Vector3(1, 2, 3), Vector3.One), (actor.Transform.LocalPosition, actor.Transform.LocalScale));

        // kept as the cut-scene left it when the group finalises
        group.RuntimeRevertMode = Reelcut.Helpers.RevertMode.Finalize;
        cut.Play();
        actor.Transform.LocalPosition = new Vector3(5, 5, 5);
        cut.Stop();
        Assert.Equal(new Vector3(5, 5, 5), actor.Transform.LocalPosition);
    }

    [Fact]
    public void A_fixed_action_takes_its_length_from_its_in_and_out_points()
    {
        var a = new SceneObject(_host.Engine, "clip").AddComponent<FixedClip>();
        a.OutTime = 4;
        a.InTime = 1.5f;
        Assert.Equal(2.5f, a.duration);
    }

    private sealed class FixedClip : TimelineActionFixed { }
}
