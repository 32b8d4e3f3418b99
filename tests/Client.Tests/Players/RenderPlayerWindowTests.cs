/*
 * Renders a fully dressed RenderPlayer through a ModelImage on a UI canvas and checks the pixels.
 * The callback given to ActorWindow.Run builds the scene, waits for dressing and returns the
 * capture, the image centre, the combine key and the body's layers. The assertions run on those
 * plain values afterwards.
 */
using System.Numerics;
using Realm.Client.Tests.Assets;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq.scene.view;
using tq.ui.ext;

namespace Realm.Client.Tests.Players;

/// <summary>A dressed interface player (a character preview) drawn on an interface model image in a window.</summary>
[Collection(AssetStatics.Name)]
public sealed class RenderPlayerWindowTests
{
    private const int W = ActorWindow.W, H = ActorWindow.H;

    [Fact]
    public void A_dressed_interface_player_shows_on_a_model_image()
    {
        // With no window available the test returns early and counts as passed.
        if (ActorWindow.Skipped) return;
        const string career = "kuangdao";
        var (shot, centre, key, layers) = ActorWindow.Run("renderplayer", ActorWindow.Dressed(career, 2), w =>
        {
            var engine = w.Engine;
            w.Dress(c => c == 3 ? "bindroot_" + career : null);
            Ui.Use(engine);
            w.AddLight();
            var canvas = Ui.CreateCanvas(engine, "Panel", 0.5f);
            Ui.CreateElement(canvas.RectTransform, "Back", Vector2.Zero, new Vector2(W, H)).SceneObject.AddComponent<Image>().Color = new Color(0.1f, 0.14f, 0.21f);
            var frame = Ui.CreateElement(canvas.RectTransform, "Character", Vector2.Zero, new Vector2(512, 512));
            frame.SceneObject.AddComponent<RawImage>();
            var mi = frame.SceneObject.AddComponent<ModelImage>();

            // the interface player: its own object, dressed through the avatar road on the model image's layer
            var holder = new SceneObject(engine, "renderplayer");
            var ui = holder.AddComponent<RenderPlayer>();
            ui.id = 900;
            // Set before SetModelData, so the body is built with the layer already known; the
            // layers check below expects this single layer on the body's skinned renderers.
            ui.layer = ModelImageManager.ModelLayer;
            var data = new CommonPlayerModelData2 { career = 3 };
            (data.avatarHeadID, data.avatarHairID, data.avatarFaceID, data.avatarBodyID) =
                (AvatarWorld.Id(3, 1, 2), AvatarWorld.Id(3, 2, 2), AvatarWorld.Id(3, 3, 2), AvatarWorld.Id(3, 4, 2));
            (data.avatarHandID, data.avatarLegID, data.avatarFootID) = (AvatarWorld.Id(3, 5, 2), AvatarWorld.Id(3, 6, 2), AvatarWorld.Id(3, 7, 2));
            // Replaces the bundle load: the callback gets the existing holder at once, so Show2
            // places the very object that is dressed afterwards.
            mi.LoadModel = (bundle, cb, param) => cb(holder, param);
            mi.Show2("renderplayer", new Vector3(0, -0.35f, 0), new Vector3(0.8f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            ui.SetModelData(data);
            w.UntilDressed([ui]);

            var image = w.Capture();
            var c = Vector2.Transform(Vector2.Zero, frame.LocalToOverlay);
            var bodyLayers = ui.body?.GetComponentsInChildren<SkinnedMeshRenderer>(true).Select(r => r.SceneObject.Layer).Distinct().ToArray() ?? [];
            // A missing key becomes an empty string, which splits into one piece and so fails the
            // count of seven.
            return (image, c, ui.dressCombineKey ?? "", bodyLayers);
        });
        ActorWindow.Save(shot, "player-model-image.png", "model image");

        // Seven part ids were set, head to foot, and the key joins one piece for each with
        // underscores.
        Assert.Equal(7, key.Split('_').Length);
        Assert.Equal([ModelImageManager.ModelLayer], layers);
        // The grid takes 61 rows of 31 samples, 1891 in all. The back colour 0.1, 0.14, 0.21 is
        // 26, 36, 54 in bytes, and a sample is lit when its three channel differences add up to
        // more than 40.
        var lit = 0;
        for (var dy = -120; dy <= 120; dy += 4)
            for (var dx = -60; dx <= 60; dx += 4)
            {
                var p = shot[(int)centre.X + dx, (int)centre.Y + dy];
                if (Math.Abs(p.R - 26) + Math.Abs(p.G - 36) + Math.Abs(p.B - 54) > 40) lit++;
            }
        Assert.True(lit > 40, $"the model image shows no player ({lit} lit samples)");
    }
}
