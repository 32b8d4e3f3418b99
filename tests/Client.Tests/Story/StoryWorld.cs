/*
 * Gives story tests a world in which templates held in memory take the place of bundle files. The
 * constructor points the camera hooks at this object, starts recording events and then creates
 * StoryController. A test files its templates first and calls Start afterwards, because the load
 * hook answers from Bundles at once; then it steps the engine and reads Events or the scene.
 */
using System.Numerics;
using Client.Tests.Core;
using Client.Tests.Cameras;
using Realm.Engine.Physics;
using Realm.Engine.Scene;
using Realm.Engine.Templates;
using tq.scene.story;

namespace Client.Tests.Stories;

/// <summary>The camera world with a story player whose bundles come from memory, and a record of the story events.</summary>
internal sealed class StoryWorld : IDisposable
{
    public readonly CameraWorld World;
    public readonly Dictionary<string, Template> Bundles = new(StringComparer.Ordinal);
    public readonly List<(string Name, object?[]? Args)> Events = new();
    /// <summary>
    /// Runs after the story asks for its bundles and before its callback goes on, so a test can
    /// change the loaded story in between.
    /// </summary>
    public Action<StoryLoadedVO>? BeforeBinding;

    private static readonly string[] Watched =
    [
        StoryController.SHOW_HIDE_WAITTING, StoryController.STORY_RESET_SETTING, "STORY_SHOWDIALOG", "STORY_CURRENT_DIALOG_OVER",
        "STORY_PLAY_MUSIC", "STORY_PLAY_EFFECT", "STORY_STOP_EFFECT", "OPEN_STORY_FADE_UI", "HIDE_STORY_FADE_UI", "STORY_CANCEL",
    ];

    public StoryWorld(CoreFixture core)
    {
        World = new CameraWorld(core);
        var body = new SceneObject(World.Engine, "player_body");
        body.Transform.SetParent(World.Player.Transform, false);
        var hooks = ClientRuntime.Current.Camera;
        hooks.MainPlayerBody = () => body;
        // done is called within the request itself, so no frame passes while loading; an unknown
        // bundle gives null.
        hooks.LoadRes = (bundle, asset, done) => done(Bundles.TryGetValue(bundle, out var t) ? t : null);
        hooks.StoryBundlesToLocal = vo =>
        {
            BeforeBinding?.Invoke(vo);
            vo.toLocalOver?.Invoke();
        };
        foreach (var e in Watched) EventDispatcher.AddEventListener(e, a => Events.Add((e, a)));
        // Reading Instance creates the controller, whose listeners Start depends on. The recorders
        // are added before it, so they also hear events raised during its creation.
        _ = StoryController.Instance;
    }

    public Realm.Engine.Engine Engine => World.Engine;

    /// <summary>
    /// The key comes from StoryController itself, so it matches the path the controller asks for.
    /// </summary>
    public void AddStory(string name, string json) => Bundles[StoryController.StoryBundle(name)] = Template.Parse(name, json);

    /// <summary>A plain model or effect "bundle": an object of that name.</summary>
    public void AddObject(string bundle, string name) => Bundles[bundle] = Template.Parse(name, "{\"name\": \"" + name + "\"}");

    public void Start(string name, bool keep = false) => EventDispatcher.DispatchEvent(StoryController.START_STORY, new object?[] { name, keep });

    public IEnumerable<object?[]?> Raised(string name) => Events.Where(e => e.Name == name).Select(e => e.Args);

    /// <summary>The story's trigger box around a point; the player walks into it with a box of its own.</summary>
    public void TriggerAt(string story, Vector3 center)
    {
        StoryTrigger.Create(Engine, story, center, new Vector3(3, 4, 3));
        // Each call adds another collider to the player, so call this once in a world.
        World.Player.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
    }

    public void Dispose() => World.Dispose();
}
