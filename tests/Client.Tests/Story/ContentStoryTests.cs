/*
 * Runs a real story template from the repository's content in a world with a player, an orbit
 * camera and a trigger box. World() adds the template and the models and effects under their
 * bundle names, sets the trigger, and leaves the player standing outside. The tests then move the
 * player into the box, step the host and read what happened from StoryController.Instance, the
 * shots under StoryParent and the events recorded by the world. One lets the story run to its end,
 * the other skips it.
 */
using System.Numerics;
using Client.Tests.Script;
using Client.Tests.Core;
using Realm.Engine.Templates;
using Reelcut;
using tq.scene.story;

namespace Client.Tests.Stories;

/// <summary>The field's story from the content, started by walking into its trigger box.</summary>
[Collection(CoreCollection.Name)]
public sealed class ContentStoryTests(CoreFixture core)
{
    private static readonly Vector3 Box = new(52.5f, 1, 45);

    private static StoryWorld World(CoreFixture core)
    {
        var s = new StoryWorld(core);
        var path = Path.Combine(LuaHost.RepoRoot, "content", "bundles", "res", "story", "story_1", "story_1.template.json");
        // The template is added under the same name that TriggerAt uses below; the two must match
        // for the box to start it.
        s.AddStory("story_1", File.ReadAllText(path));
        s.AddObject(StoryController.ModelBundle("boss_yaowang"), "boss_yaowang");
        s.AddObject(StoryController.EffectBundle("fx_yaowang_aura"), "fx_yaowang_aura");
        s.AddObject(StoryController.EffectBundle("fx_levelup"), "fx_levelup");
        s.TriggerAt("story_1", Box);
        // Seven units short of the box's centre along z, so that moving in later counts as
        // entering. The 60 steps run with the player outside, and the story must not have started
        // by their end.
        s.World.Player.Transform.Position = new Vector3(52.5f, 0, 38);
        s.World.Host.Step(60);
        return s;
    }

    /// <summary>
    /// Gives null both when StoryParent is missing and when the shot is, which lets the tests check
    /// that a shot is gone.
    /// </summary>
    private static Realm.Engine.Scene.SceneObject? Shot(StoryWorld s, string name) => s.Engine.Find("StoryParent")?.Transform.Find(name)?.SceneObject;

    [Fact]
    public void Walking_into_the_box_plays_the_story_with_its_shots_dialog_and_music_and_gives_the_camera_back()
    {
        using var s = World(core);
        Assert.False(StoryController.Instance.Playing);
        s.World.Player.Transform.Position = Box with { Y = 0 };
        s.World.Host.Step();
        Assert.True(StoryController.Instance.Playing);
        // Taken once the story is running, as the place where the orbit camera must wait.
        var cameraAt = s.World.Orbit.Transform.Position;

        s.World.Host.RunFor(3);
        Assert.True(Shot(s, "ShotWide")!.ActiveSelf);
        Assert.False(Shot(s, "ShotClose")!.ActiveSelf);
        s.World.Player.Transform.Position = new Vector3(40, 0, 40);      // the world goes on; the camera waits
        s.World.Host.RunFor(4);
        // About 7 s in, the player has been elsewhere for 4 s, so a camera still following would
        // have moved.
        Assert.Equal(cameraAt, s.World.Orbit.Transform.Position);
        Assert.False(Shot(s, "ShotWide")!.ActiveSelf);
        Assert.True(Shot(s, "ShotClose")!.ActiveSelf);

        s.World.Host.RunFor(6);
        Assert.False(StoryController.Instance.Playing);
        // Raised twice, in this order: true first, then false.
        Assert.Equal([true, false], s.Raised(StoryController.STORY_RESET_SETTING).Select(a => a![0]));
        var dialogs = s.Raised("STORY_SHOWDIALOG").ToList();
        Assert.Equal(2, dialogs.Count);
        Assert.All(dialogs, a => Assert.Equal(6, a!.Length));
        Assert.Equal(new object?[] { 1, 1, false, 1, "model_boss", "Camera" }, dialogs[0]);
        Assert.Equal(new object?[] { 1, 2, true, 4, "mymodel", "Camera" }, dialogs[1]);
        Assert.Equal(2, s.Raised("STORY_CURRENT_DIALOG_OVER").Count());
        Assert.Equal(new object?[] { "music/bg_dongku", 1 }, Assert.Single(s.Raised("STORY_PLAY_MUSIC")));

        // Gives the story time to be cleared away and the camera time to reach the player's new
        // place.
        s.World.Host.RunFor(3);
        Assert.Null(Shot(s, "ShotWide"));
        Assert.Empty(s.Engine.Find("StoryParent")!.GetComponentsInChildren<Cutscene>(includeInactive: true));
        Assert.True(Vector3.Distance(new Vector3(40, 0, 40) + s.World.Orbit.targetOffset, s.World.Orbit.FocalPoint!.Position) < 0.05f);
    }

    [Fact]
    public void A_skip_mid_way_ends_the_story_cleanly()
    {
        using var s = World(core);
        var finished = 0;
        s.World.Player.Transform.Position = Box with { Y = 0 };
        s.World.Host.Step();
        // Single also checks that the trigger started just one cut-scene.
        var root = s.Engine.Find("StoryParent")!.GetComponentsInChildren<Cutscene>().Single();
        root.CutsceneFinished += (_, _) => finished++;
        s.World.Host.RunFor(3);
        Assert.Single(s.Raised("STORY_SHOWDIALOG"));

        EventDispatcher.DispatchEvent(StoryController.STORY_SKIP, null);
        // Checked with no step in between: the skip ends the story within the dispatch. The shots
        // are looked for only after the next step.
        Assert.False(StoryController.Instance.Playing);
        Assert.Equal(1, finished);
        Assert.Contains(s.Raised("HIDE_STORY_FADE_UI"), a => (string)a![0]! == "FadeToBlack");
        Assert.Contains(s.Raised("STORY_CANCEL"), a => (string)a![0]! == "story_1");
        s.World.Host.Step();
        Assert.Null(Shot(s, "ShotWide"));
        Assert.Null(Shot(s, "ShotClose"));
        // A second skip finds nothing playing and must not raise the finish again.
        EventDispatcher.DispatchEvent(StoryController.STORY_SKIP, null);
        Assert.Equal(1, finished);

        // the box fires once per visit: walking about does not start it again
        s.World.Player.Transform.Position = new Vector3(40, 0, 40);
        s.World.Host.Step(5);
        s.World.Player.Transform.Position = Box with { Y = 0 };
        s.World.Host.Step(5);
        Assert.False(StoryController.Instance.Playing);
        // The camera follows the player once more, even inside the box.
        Assert.True(Vector3.Distance((Box with { Y = 0 }) + s.World.Orbit.targetOffset, s.World.Orbit.FocalPoint!.Position) < 0.05f);
    }
}
