using Client.Tests.Core;
using Realm.Engine.Scene;
using Reelcut;
using System.Reflection;

namespace Client.Tests.Stories;

/// <summary>Track kinds that only declare the item genres they hold, so their items are found by the declarations.</summary>
[TimelineTrack("global genre track", [TimelineTrackGenre.GlobalTrack], CutsceneItemGenre.GlobalItem)]
internal sealed class GlobalGenreTrack : TimelineTrack
{
    protected override Type[] AllowedItemTypes => DirectorRuntimeHelper.GetAllowedItemTypes(this);
}

[TimelineTrack("actor genre track", [TimelineTrackGenre.MultiActorTrack], CutsceneItemGenre.ActorItem)]
internal sealed class ActorGenreTrack : TimelineTrack
{
    protected override Type[] AllowedItemTypes => DirectorRuntimeHelper.GetAllowedItemTypes(this);
}

/// <summary>
/// The item kinds' declared genres: a track kind that the fixed tables leave out finds its items by them, so a kind
/// declared with the wrong genre, or not at all, silently drops out of such a track.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class ItemCatalogueTests(CoreFixture core) : StoryTest(core)
{
    // the global item track's own table
    private static readonly Type[] GlobalKinds =
    [
        typeof(PlayClipAtPointAudioEvent), typeof(PauseCutscene), typeof(PlayCutscene), typeof(StopCutscene),
        typeof(DebugLogErrorEvent), typeof(DebugLogMessageEvent), typeof(DebugLogWarningEvent), typeof(FadeTexture),
        typeof(DisableGameObjectGlobal), typeof(EnableGameObjectGlobal), typeof(SetTimeScaleEvent), typeof(TimeScaleCurveAction),
        typeof(ColorTransition), typeof(FadeFromBlack), typeof(FadeFromWhite), typeof(FadeToBlack), typeof(FadeToWhite),
        typeof(LoadLevelEvent), typeof(MassDisabler), typeof(StoryboardEvent),
    ];

    private static string[] Names(IEnumerable<Type> kinds) => kinds.Select(k => k.Name).Order(StringComparer.Ordinal).ToArray();

    private static IEnumerable<Type> ClientItemKinds() =>
        DirectorRuntimeHelper.GetAllSubTypes(typeof(TimelineItem));

    [Fact]
    public void A_track_holding_global_items_finds_exactly_the_global_tracks_kinds()
    {
        var track = new SceneObject(_host.Engine, "globals").AddComponent<GlobalGenreTrack>();
        Assert.Equal(Names(GlobalKinds), Names(DirectorRuntimeHelper.GetAllowedItemTypes(track)));
    }

    [Fact]
    public void A_track_holding_actor_items_finds_every_actor_kind_but_target_matching_and_transform_copying()
    {
        var track = new SceneObject(_host.Engine, "actors").AddComponent<ActorGenreTrack>();
        var actorKinds = ClientItemKinds()
            .Where(k => typeof(ReelActorEvent).IsAssignableFrom(k) || typeof(ReelActorAction).IsAssignableFrom(k))
            .Where(k => k != typeof(MatchTargetEvent) && k != typeof(SetTransformEvent));
        Assert.Equal(Names(actorKinds), Names(DirectorRuntimeHelper.GetAllowedItemTypes(track)));
    }

    [Fact]
    public void Every_item_kind_but_the_camera_shot_declares_a_label()
    {
        Type[] bases = [typeof(TimelineAction), typeof(TimelineActionFixed), typeof(ReelShot)];
        var undeclared = ClientItemKinds().Where(k => !bases.Contains(k) && k.GetCustomAttribute<CutsceneItemAttribute>() is null);
        Assert.Empty(Names(undeclared));
    }
}
