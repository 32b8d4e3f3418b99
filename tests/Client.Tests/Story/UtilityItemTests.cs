/*
 * Fires single cutscene items and checks what they leave behind: a delivered message, a sound
 * object, a loaded scene, picture files or a changed frame rate. Some tests place items in a small
 * cutscene through SceneBuilder and play it, while others call Trigger on an item directly.
 * Results that take frames to appear are awaited with StepUntil from the base class. The log is
 * shared through the fixture, so tests that read it count its lines first and look at the later
 * ones.
 */
using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Audio;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Reelcut;

namespace Client.Tests.Stories;

/// <summary>A component kind that registers one message method, as the engine's receivers do.</summary>
internal sealed class Bell : Behaviour
{
    /// <summary>
    /// Keeps the argument of each call in order, so a test sees both how often the method ran and
    /// with what.
    /// </summary>
    public readonly List<object?> Rung = new();

    public static void Register(ComponentRegistry r)
    {
        // The check lets Register be called again on a registry that already knows the kind.
        if (!r.TryGet("Bell", out _)) r.Register<Bell>("Bell", t => t.Method("Ring", (c, a) => c.Rung.Add(a)));
    }
}

/// <summary>The message, point-sound, level, storyboard and recording items.</summary>
[Collection(CoreCollection.Name)]
public sealed class UtilityItemTests(CoreFixture core) : StoryTest(core)
{
    /// <summary>
    /// Bell registers Ring but not Knock, so a required Knock is an error although the actor
    /// carries a Bell. An empty method name sends nothing and logs nothing, even when a receiver is
    /// required.
    /// </summary>
    public static TheoryData<string, SendMessageOptions, bool, bool, bool> Messages => new()
    {
        // method, options, whether the actor carries the receiving kind; whether it is rung and whether an error is logged
        { "Ring", SendMessageOptions.DontRequireReceiver, true, true, false },
        { "Ring", SendMessageOptions.RequireReceiver, true, true, false },
        { "Ring", SendMessageOptions.DontRequireReceiver, false, false, false },
        { "Ring", SendMessageOptions.RequireReceiver, false, false, true },
        { "Knock", SendMessageOptions.RequireReceiver, true, false, true },
        { "", SendMessageOptions.RequireReceiver, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reaches_the_actors_registered_method_and_only_a_required_one_missing_is_an_error(
        string method, SendMessageOptions options, bool hasBell, bool rung, bool error)
    {
        Bell.Register(_host.Engine.Components);
        // The event at 0.5 comes after the message at 0.1. Waiting for it proves that the message
        // has had its turn, which the rows where nothing rings could not show otherwise.
        var s = new SceneBuilder(_host.Engine, 5).Event("after", 0.5f);
        var bell = hasBell ? s.Actor.AddComponent<Bell>() : null;
        var m = s.Add<SendMessageGameObject>("message", 0.1f);
        (m.MethodName, m.Parameter, m.SendMessageOptions) = (method, "twice", options);
        var before = Core.Lines().Count;
        s.Cut.Play();
        StepUntil(() => s.Log.Contains("after"), "the event after the message");
        // Without a Bell the list is taken as empty, so those rows compare two empty lists.
        Assert.Equal(rung ? ["twice"] : [], bell?.Rung ?? []);
        var lines = Core.Lines().Skip(before);
        Assert.Equal(error, lines.Any(l => l.Contains("SendMessage " + method + " has no receiver", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_point_sound_plays_once_from_its_place_and_its_object_goes_when_it_ends()
    {
        var s = new SceneBuilder(_host.Engine, 5);
        var silent = s.Add<PlayClipAtPointAudioEvent>("nothing", 0, global: true);
        // The clip has 200 samples at 1000 a second, so it lasts 0.2 seconds and ends well within
        // the frames StepUntil allows.
        var bang = s.Add<PlayClipAtPointAudioEvent>("bang", 0, global: true);
        (bang.Clip, bang.Position, bang.VolumeScale) = (AudioClip.Create("bang", 1, 1000, new float[200]), new Vector3(4, 0, -2), 0.5f);
        s.Cut.Play();
        // No frame has been stepped yet: an item at time 0 fires within Play itself.
        var one = _host.Engine.Find(PlayClipAtPointAudioEvent.ObjectName);
        Assert.NotNull(one);
        Assert.Equal(new Vector3(4, 0, -2), one.Transform.Position);
        var source = one.GetComponent<AudioSource>()!;
        // A spatial blend of 1 makes the sound fully positional, so its place matters to the
        // listener.
        Assert.Equal((true, 0.5f, 1f), (source.IsPlaying, source.Volume, source.SpatialBlend));
        StepUntil(() => one.IsDestroyed, "the point sound's object to go");
        // the item without a clip made no object of its own
        Assert.Null(_host.Engine.Find(PlayClipAtPointAudioEvent.ObjectName));
        _ = silent;
    }

    /// <summary>
    /// Number 1 loads main and 2 loads empty1; 3 lies past the end of the list and -1 before its
    /// start.
    /// </summary>
    public static TheoryData<int, string?> Levels => new()
    {
        // the scene number and the scene it loads (null: refused)
        { 2, "empty1" },
        { 1, "main" },
        { 3, null },
        { -1, null },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_event_loads_the_builds_scene_of_that_number_and_refuses_one_outside_the_list(int level, string? scene)
    {
        var e = _host.Engine;
        var start = e.ActiveSceneName;
        var item = new SceneObject(e, "level").AddComponent<LoadLevelEvent>();
        item.Level = level;
        var before = Core.Lines().Count;
        item.Trigger();
        if (scene is null)
        {
            // a load asked for is applied at the end of the frame it was asked in: one frame shows that none was
            _host.Step();
            Assert.Equal(start, e.ActiveSceneName);
            Assert.Contains(Core.Lines().Skip(before), l => l.Contains("there is no scene number " + level, StringComparison.Ordinal));
        }
        else StepUntil(() => e.ActiveSceneName == scene, "scene " + scene);
    }

    [Fact]
    public void Storyboard_pictures_are_named_by_their_item_and_one_count_over_all_items()
    {
        var s = new SceneBuilder(_host.Engine, 5);
        new SceneObject(_host.Engine, "eye").AddComponent<Camera>();
        s.Add<StoryboardEvent>("board_a", 0.1f, global: true);
        s.Add<StoryboardEvent>("board_b", 0.2f, global: true);
        s.Add<StoryboardEvent>("board_a", 0.3f, global: true);
        // The count is static and becomes part of the file names, so the names expected below hold
        // only if it starts at 0.
        Assert.Equal(0, StoryboardEvent.Count);
        s.Cut.Play();
        // The number runs on across items: the second board_a gets 2, not 1, because board_b took
        // 1 in between.
        var files = new[] { "board_a0.png", "board_b1.png", "board_a2.png" }.Select(f => Path.Combine(Core.Root, "Assets", f)).ToArray();
        StepUntil(() => files.All(File.Exists), "three pictures in " + Path.Combine(Core.Root, "Assets"));
        Assert.Equal(3, StoryboardEvent.Count);
        // 0x89 is the first byte of the PNG signature, so this tells a picture from an empty or
        // foreign file.
        Assert.All(files, f => Assert.Equal(0x89, File.ReadAllBytes(f)[0]));
    }

    [Fact]
    public void A_picture_named_outside_the_data_folder_is_refused_and_nothing_is_written()
    {
        new SceneObject(_host.Engine, "eye").AddComponent<Camera>();
        // The object's name becomes the file's name, so this one tries to climb out of the Assets
        // folder.
        var item = new SceneObject(_host.Engine, "../../escaped").AddComponent<StoryboardEvent>();
        var before = Core.Lines().Count;
        item.Trigger();
        // an accepted picture is written at the end of the frame it was asked in: one frame shows that none was
        _host.Step();
        Assert.Contains(Core.Lines().Skip(before), l => l.Contains("outside the data folder", StringComparison.Ordinal));
        // Two steps up from Assets lead to the folder above Root, where an accepted picture would
        // have landed.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Core.Root, "Assets", "../../escaped0.png"))));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Core.Root, "..", "escaped0.png"))));
    }

    [Fact]
    public void A_recording_writes_a_numbered_picture_a_frame_at_its_own_rate_and_gives_the_rate_back()
    {
        var e = _host.Engine;
        new SceneObject(e, "eye").AddComponent<Camera>();
        // Read before the recorder is added, because the recorder changes the rate while it lives.
        var own = e.Time.TargetFrameRate;
        var rec = new SceneObject(e, "recorder").AddComponent<ScreenshotCapture>();
        rec.Folder = "Takes";
        var folder = Path.Combine(Core.Root, "Takes");
        // Waiting for a second picture shows that the recorder goes on after its first frame.
        StepUntil(() => Directory.Exists(folder) && Directory.GetFiles(folder, "shot *.png").Length >= 2, "two pictures in " + folder);
        Assert.Equal(24, e.Time.TargetFrameRate);
        // The number is padded to four digits, which keeps the files in order when sorted by name.
        Assert.Equal("Takes/shot 0042.png", rec.FileName(42));
        rec.SceneObject.Destroy();
        // The rate is given back when the recorder goes, not at the call to Destroy, so the test
        // waits before comparing it.
        StepUntil(() => rec.IsDestroyed, "the recorder to go");
        Assert.Equal(own, e.Time.TargetFrameRate);
    }
}
