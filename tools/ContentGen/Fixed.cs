using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>Fixed assets the client names in code: the actors' ground shadow "model/shadow" (a textured quad in the
/// engine's own template format, so it needs no importer) and the almost empty scene "empty1" of low-memory loads.</summary>
public static class Fixed
{
    public static void Write(Output o, ulong seed)
    {
        _ = seed;
        var shadow = new Image(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f)) / 32f;
                shadow.Set(x, y, new Rgba(0, 0, 0, (byte)(Math.Clamp(1 - d, 0, 1) * Math.Clamp(1 - d, 0, 1) * 170)));
            }
        const string dir = "bundles/res/model/shadow/";
        o.Write(dir + "shadow_d.png", shadow.EncodePng());
        o.WriteText(dir + "shadow_mesh.mesh.json",
            // upright in x and y, as actors lay their shadows down by a quarter turn about x; its front faces -z,
            // which that turn points up
            "{\n  \"vertices\": [[-0.6, -0.6, -0.02], [0.6, -0.6, -0.02], [0.6, 0.6, -0.02], [-0.6, 0.6, -0.02]],\n" +
            "  \"uv\": [[0, 0], [1, 0], [1, 1], [0, 1]],\n  \"triangles\": [0, 2, 1, 0, 3, 2]\n}\n");
        o.WriteText(dir + "shadow_mat.material.json", "{ \"shader\": \"Unlit/Texture\", \"color\": [1, 1, 1, 1], \"renderQueue\": 3000, \"mainTexture\": \"shadow_d\" }\n");
        o.WriteText(dir + "shadow.template.json", Hud.Json(new JsonObject
        {
            ["name"] = "shadow",
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["mesh"] = new JsonObject { ["bundle"] = "model/shadow.ab", ["asset"] = "shadow_mesh" } } },
                new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["material"] = new JsonObject { ["bundle"] = "model/shadow.ab", ["asset"] = "shadow_mat" } } }),
        }));
        o.WriteText("bundles/res/scene/empty1/empty1.scene.json", Hud.Json(new JsonObject
        {
            ["roots"] = new JsonArray(new JsonObject { ["name"] = "SceneGC", ["components"] = new JsonArray(new JsonObject { ["type"] = "SceneGC" }) }),
        }));
    }
}
