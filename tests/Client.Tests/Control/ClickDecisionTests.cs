/*
 * Feeds mouse presses and releases into a headless engine and checks which behaviour request
 * RoleInput makes of them. The constructor installs the controller, adds a camera and the input
 * component, and replaces its questions about the world with fixed answers: where the interface
 * is, where the ray meets the ground, and which body it meets. Requests are caught on the
 * CHANGE_AI event. A test presses in one frame and releases in a later one, because the input is
 * read as the host steps.
 */
using System.Numerics;
using Client.Tests.Core;
using ProtoCmd;
using Realm.Client.Tests.Config;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>
/// What a click of the mouse means, fed through the engine's input: the interface's own (pressed or released on
/// it), a body standing before the ground the ray reaches, or the ground.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class ClickDecisionTests : IDisposable
{
    private readonly LuaWorld _config;
    private readonly HeadlessHost _host;
    private readonly RoleInput _input;
    private readonly List<PlayerAIRequest> _requests = new();
    private readonly BossStatus _npc;

    /// <summary>The interface in these tests: the window's left strip.</summary>
    private const float InterfaceRight = 100;

    public ClickDecisionTests(CoreFixture core)
    {
        core.Reset();
        _config = new(LuaWorld.ContentPack);
        StubMainActor.ReadyRepository();
        PlayerController.Install(new StubMainActor { ServerPos = MainWalker.CentreOf(new IntPoint(10, 10)) }).walker.PathFinder = () => null;
        _npc = new BossStatus(null, null) { id = 900, hp = 1, maxhp = 1 };
        _npc.updateData(null, Config2.ConfigAsset2.Instance.GetById<Config2.NpcConfig>(10001));
        _host = core.NewHost();
        var eye = new SceneObject(_host.Engine, "camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0, 10, 0);
        _input = new SceneObject(_host.Engine, "input").AddComponent<RoleInput>();
        // The edge lies at x = 100, so the table's 96 to 103 and 103 to 97 cross it with a slide
        // of a few pixels.
        _input.OnInterface = p => p.X < InterfaceRight;
        // the ground 20 from the camera
        _input.GroundAt = _ => new Vector3(0, -10, 0);
        // Anything raised without a request as its first argument is passed over, so the list
        // holds real requests.
        EventDispatcher.AddEventListener(PlayerController.CHANGE_AI, a => { if (a is [PlayerAIRequest r, ..]) _requests.Add(r); });
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayerController.Dispose();
        AttackHelper.Dispose();
        EventDispatcher.Dispose();
        _config.Dispose();
    }

    private void Frame() => _host.Step();

    /// <summary>
    /// Bodies compete with the ground by distance: the camera is at y 10 and the ground at y -10,
    /// 20 apart. A body at 5 is nearer and gets TALK; one at 30 is behind the ground, which gets
    /// WALK. Either end of a click on the interface makes it the interface's.
    /// </summary>
    public static TheoryData<string, float, float, float?, int?> Clicks => new()
    {
        // what, pressed at x, released at x, a body that far along the ray, the request the click makes
        { "pressed and released on the interface", 50, 50, null, null },
        { "pressed on the interface, slid off it", 96, 103, null, null },
        { "pressed on the scene, released on the interface", 103, 97, null, null },
        { "on the interface, a body behind it", 50, 50, 5, null },
        { "on the ground", 400, 400, null, PlayerAIType.WALK },
        { "on a body before the ground", 400, 400, 5, PlayerAIType.TALK },
        { "on the ground before a body", 400, 400, 30, PlayerAIType.WALK },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_goes_to_what_it_lands_on(string what, float pressX, float releaseX, float? body, int? request)
    {
        _input.BodyAt = _ => body is { } d ? (_npc, d) : null;
        var input = _host.Engine.Input;
        // One frame before any input, so the component has run once with the button up.
        Frame();
        input.SetMousePosition(new Vector2(pressX, 300));
        input.SetMouseButton(0, true);
        Frame();
        input.SetMousePosition(new Vector2(releaseX, 300));
        input.SetMouseButton(0, false);
        Frame();
        Frame();
        // NULL requests are left out of the comparison; they name no behaviour to go to.
        var made = _requests.Where(r => r.tp != PlayerAIType.NULL).Select(r => (int?)r.tp).ToList();
        // Exactly one request is allowed, so a click that both talked and walked would fail.
        Assert.True(request is null ? made.Count == 0 : made.SequenceEqual([request]), what + ": " + string.Join(", ", made));
        if (request == PlayerAIType.TALK) Assert.Equal(_npc.id, _requests.Single(r => r.tp == PlayerAIType.TALK).targetId);
    }
}
