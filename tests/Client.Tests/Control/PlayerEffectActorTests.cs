/*
 * Runs RolePlayerEffects against real Player actors in a RoleLayer, with the effect object loaded
 * from a test bundle. Effects arrive some frames after the request, so the tests call Step on the
 * asset world before they look at the actor's holder. The constructor builds a main player and one
 * other player, both with a body. The last test needs neither and checks PlayerController's X-ray
 * switch on plain renderers.
 */
using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests.Assets;
using Realm.Engine.Bundles;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.game;
using tq.scene.view;

namespace Client.Tests.Control;

/// <summary>
/// The on-player effects on real player actors over the object pool: the tribulation effect in its holder, the
/// main player's shadow and the X-ray keyword on a model's own materials.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class PlayerEffectActorTests : IDisposable
{
    private const uint Me = 7, Other = 8;
    private readonly AssetWorld _w = new();
    private readonly RoleLayer _layer;
    private readonly RolePlayerEffects _effects;

    public PlayerEffectActorTests()
    {
        ClientRuntime.Begin(null);
        // Bundle and template both carry the DUJIE_EFFECT name, which the first test compares with
        // the name of the object that arrives. It is put in place before the world starts.
        _w.TemplateBundle("res", "fx/" + RolePlayerEffects.DUJIE_EFFECT + AssetBundle.Suffix, RolePlayerEffects.DUJIE_EFFECT);
        _w.Start();
        DataRepository.Instance.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Me };
        _layer = new SceneObject(_w.Engine, RoleLayer.ObjectName).AddComponent<RoleLayer>();
        _layer.mainNode = Actor(Me);
        _layer.addPlayerOnly(_layer.mainNode);
        _layer.addPlayerOnly(Actor(Other));
        _effects = new RolePlayerEffects(() => _layer);
    }

    public void Dispose()
    {
        _w.Dispose();
        ClientRuntime.Begin(null);
    }

    /// <summary>
    /// Builds the least an actor needs for the effect: an id to find it by and a body. An actor
    /// without a body is given no effect.
    /// </summary>
    private Player Actor(uint id)
    {
        var p = new SceneObject(_w.Engine, "player" + id).AddComponent<Player>();
        p.id = id;
        p.body = new SceneObject(_w.Engine, "body");
        p.body.Transform.SetParent(p.trans, false);
        return p;
    }

    /// <summary>
    /// Null until an effect has been requested for the actor; after a clear the holder stays, only
    /// without children.
    /// </summary>
    private SceneObject? Holder(uint id) => _layer.getPlayer(id)!.mObject_DuJieEffectRoot;

    [Fact]
    public void The_tribulation_effect_arrives_in_its_holder_above_the_actor_and_a_clear_empties_it()
    {
        // A clear with nothing shown must not create a holder, so it is still null afterwards.
        _effects.ShowDujie(Other, false);
        Assert.Null(Holder(Other));
        _effects.ShowDujie(Other, true);
        _w.Step(3);
        var holder = Holder(Other)!;
        Assert.Same(_layer.getPlayer(Other)!.trans, holder.Transform.Parent);
        Assert.Equal(tq.scene.view.Player.DUJIE_EFFECT_OFFSET, holder.Transform.LocalPosition);
        // Assert.Single proves there is exactly one child and returns it. The child is an instance
        // of the template, so the "(Clone)" suffix is removed before the names are compared.
        Assert.Equal(RolePlayerEffects.DUJIE_EFFECT, Assert.Single(holder.Transform.Children).SceneObject.Name.Replace("(Clone)", ""));
        _effects.ShowDujie(Other, false);
        _w.Step(1);
        Assert.Empty(holder.Transform.Children);
    }

    [Fact]
    public void A_clear_before_the_effect_arrives_withdraws_it_and_an_actor_without_a_body_takes_none()
    {
        _effects.ShowDujie(Other, true);
        // The clear comes before any frame has run, so the request is still open. The three steps
        // after it would let a request that was not withdrawn deliver its effect.
        _effects.ShowDujie(Other, false);
        _w.Step(3);
        // Either result will do: a holder that was never made, or one that is empty.
        Assert.True(Holder(Other) is null || Holder(Other)!.Transform.Children.Count == 0);

        var me = _layer.mainNode!;
        _w.Engine.Destroy(me.body!);
        // The reference is cleared as well as the object destroyed, so the actor plainly has no
        // body when the effect is requested.
        me.body = null;
        _effects.ShowDujie(Me, true);
        _w.Step(3);
        Assert.Null(Holder(Me));
    }

    [Fact]
    public void The_main_players_shadow_follows_the_switch()
    {
        var me = _layer.mainNode!;
        // Actors from the helper have no shadow, so the test adds one. ShowMainShadow takes no id
        // and works on the layer's mainNode.
        me.shadow = new SceneObject(_w.Engine, "shadow");
        _effects.ShowMainShadow(false);
        Assert.False(me.shadow.ActiveSelf);
        _effects.ShowMainShadow(true);
        Assert.True(me.shadow.ActiveSelf);
    }

    [Fact]
    public void The_xray_keyword_goes_on_each_renderers_own_material_and_never_on_the_shared_one()
    {
        // Two renderers under the model and one outside it start with the same material. A keyword
        // set on that material itself would therefore also change the object outside.
        var shared = new Material("skin");
        var model = new SceneObject(_w.Engine, "model");
        var parts = new[] { "a", "b" }.Select(n =>
        {
            var o = new SceneObject(_w.Engine, n);
            o.Transform.SetParent(model.Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Material = shared;
            return r;
        }).ToArray();
        var other = new SceneObject(_w.Engine, "other").AddComponent<MeshRenderer>();
        other.Material = shared;

        // Each renderer under the model gets its own copy before the keyword is set. The two
        // copies differ, the shared material stays without the keyword and the outside renderer
        // still uses it.
        PlayerController.UseXRayMat(model, true);
        Assert.All(parts, r => Assert.True(r.Material!.IsKeywordEnabled(PlayerController.XRAY_KEYWORD)));
        Assert.NotSame(parts[0].Material, parts[1].Material);
        Assert.False(shared.IsKeywordEnabled(PlayerController.XRAY_KEYWORD));
        Assert.Same(shared, other.Material);

        // switching again works on the same instances
        var own = parts[0].Material;
        PlayerController.UseXRayMat(model, false);
        Assert.Same(own, parts[0].Material);
        Assert.All(parts, r => Assert.False(r.Material!.IsKeywordEnabled(PlayerController.XRAY_KEYWORD)));
        // A null model is accepted; the call passes if it does not throw.
        PlayerController.UseXRayMat(null, true);
    }
}
