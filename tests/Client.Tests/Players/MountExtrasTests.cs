using Realm.Client.Tests.Assets;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using tq.res;
using tq.scene.view;
using static Realm.Client.Tests.Players.AvatarWorld;

namespace Realm.Client.Tests.Players;

/// <summary>The rider's click receiver on a mount and the main player's X-ray mount.</summary>
[Collection(AssetStatics.Name)]
public sealed class MountExtrasTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mount_takes_its_riders_click_and_only_the_main_players_wears_the_xray_shader_on_its_own_materials(bool self)
    {
        using var w = new AvatarWorld();
        AssetLoader2.Instance.shaders[Player.MountXRayShader] = new ShaderAsset(Player.MountXRayShader, "");
        if (self) tq.game.DataRepository.Instance.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 10 };
        var shared = new Material("horse", Player.MountShader);
        var p = w.NewPlayer(10);
        p.updatePlayerModel(Record(10, 1, Dress(1)));
        w.Settle();
        // the pool hands out a mount whose renderer wears the model's shared material
        var mount = w.Mount("horse_ma_01");
        var renderer = new SceneObject(w.Engine, "skin").AddComponent<MeshRenderer>();
        renderer.SceneObject.Transform.SetParent(mount.Transform, false);
        renderer.Material = shared;
        p.updateHorse("horse_ma_01");
        var (id, (bundle, asset, cb)) = w.Models.Waiting.Single();
        w.Models.Waiting.Remove(id);
        cb(mount, [asset, id]);
        Assert.Same(mount, p.horseBody);

        Assert.Equal(10u, mount.GetComponent<RiderCtrl>()!.id);
        Assert.Same(w.Engine, mount.Engine);
        var clicked = new List<object?>();
        var l = EventDispatcher.AddEventListener(RiderCtrl.ClickEvent, a => clicked.Add(a![0]));
        try { Assert.True(mount.SendMessage("OnClick")); }
        finally { EventDispatcher.RemoveEventListener(RiderCtrl.ClickEvent, l); }
        Assert.Equal([10u], clicked);

        Assert.Equal(self ? Player.MountXRayShader : Player.MountShader, renderer.Material!.Shader);
        Assert.Equal(Player.MountShader, shared.Shader); // the model's shared material is never changed
        Assert.Equal(self, !ReferenceEquals(shared, renderer.Material));

        // back in the pool the mount wears its own material again
        p.setHorse("", null);
        Assert.Same(shared, renderer.Material);
    }
}
