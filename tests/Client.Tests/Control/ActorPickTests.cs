using System.Numerics;
using Client.Tests.Core;
using Realm.Engine.Hosting;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.game.model;
using tq.scene.view;

namespace Client.Tests.Control;

/// <summary>
/// Which actor a click's ray means, on two NPCs one behind the other from the camera: the one behind holds a spear
/// reaching forward past the one in front, so the box around its body reaches nearer the camera than the front
/// one's body does.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class ActorPickTests : IDisposable
{
    private const uint Front = 901, Behind = 902;
    private readonly HeadlessHost _host;
    private readonly RoleLayer _layer;
    private readonly List<BossStatus> _statuses = new();

    public ActorPickTests(CoreFixture core)
    {
        core.Reset();
        _host = core.NewHost();
        _layer = new SceneObject(_host.Engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
        // a figure 0.6 wide, 1.8 tall, 0.4 deep at the origin, a taller one 1.5 further along +z
        Figure(Front, Vector3.Zero, 1.8f);
        var spear = Figure(Behind, new Vector3(0, 0, 1.5f), 2);
        // the spear: from the behind figure's side, 3 long towards the camera, beside the front figure
        Part(spear, new Vector3(0.6f, 1, -1.5f), new Vector3(0.1f, 0.1f, 3));
    }

    public void Dispose()
    {
        _host.Dispose();
        tq.game.ai.AttackHelper.Dispose();
        EventDispatcher.Dispose();
    }

    private SceneObject Figure(uint id, Vector3 at, float height)
    {
        var npc = new SceneObject(_host.Engine, "npc" + id).AddComponent<Npc>();
        npc.id = id;
        _layer.addNpc(npc, at);
        npc.body = new SceneObject(_host.Engine, "body");
        npc.body.Transform.SetParent(npc.trans, false);
        Part(npc.body, new Vector3(0, height / 2, 0), new Vector3(0.6f, height, 0.4f));
        var status = new BossStatus(null, null) { id = id, hp = 1, maxhp = 1 };
        DataRepository.Instance.addBossStatus(status);
        _statuses.Add(status);
        return npc.body;
    }

    private void Part(SceneObject body, Vector3 centre, Vector3 size)
    {
        var part = new SceneObject(_host.Engine, "part");
        part.Transform.SetParent(body.Transform, false);
        part.Transform.LocalPosition = centre;
        part.Transform.LocalScale = size;
        part.AddComponent<MeshFilter>().Mesh = Mesh.Cube();
        part.AddComponent<MeshRenderer>();
    }

    // a click's ray from 10 before the figures, level, along +z
    private (BossStatus Actor, float Distance)? Click(float x, float y) =>
        ActorPick.First(new Ray(new Vector3(x, y, -10), Vector3.UnitZ), _layer, _statuses);

    public static TheoryData<string, float, float, uint?> Clicks => new()
    {
        // what the click lands on, where its ray passes (x, height), the actor it picks
        { "the front figure's chest, the spear's box around it", 0, 1, Front },
        { "the front figure's feet", 0.1f, 0.1f, Front },
        { "the air between the front figure and the spear", 0.45f, 1, null },
        { "the spear's point", 0.6f, 1, Behind },
        { "the behind figure's head, over the front one's", 0, 1.9f, Behind },
        { "over both heads", 0, 2.1f, null },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_picks_the_body_it_lands_on_nearest_the_camera(string what, float x, float y, uint? picked)
    {
        var hit = Click(x, y);
        Assert.True(hit?.Actor.id == picked, what + ": picked " + (hit?.Actor.id.ToString() ?? "nobody"));
    }
}
