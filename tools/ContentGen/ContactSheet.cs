/*
 * Renders PNG preview sheet in two passes. With a hidden raylib window open, Draw paints the model
 * previews and calls MapView for the 3D map pictures, all into one render target. It then copies
 * the pixels into a plain Image, closes the window, and lets Plan paint flat walk-grid pictures on
 * that Image with no graphics context. MapView and Plan get the same map list and slot index, so a
 * map's plan sits directly above its 3D view.
 */
using System.Numerics;
using Raylib_cs;
using Realm.Formats.Maps;

namespace Realm.ContentGen;

/// <summary>
/// Draws a contact sheet of the generated pack: one bind-pose (first frame of "idle") preview per model kind, from
/// a fixed camera, and a plan of each map's walk grid with its props. Needs a display (Xvfb will do).
/// </summary>
public static class ContactSheet
{
    private const int Cell = 160, Columns = 8;

    /// <summary>
    /// The order here is the order on the sheet, left to right and then down. A name needs a
    /// matching .glb in the folder that Catalogue.Folder gives for it.
    /// </summary>
    public static readonly string[] Models =
    [
        "role_qimen", "role_lieyu", "role_kuangdao", "role_wanfa", "create_qimen", "create_lieyu", "create_kuangdao", "create_wanfa",
        "mon_yelang", "mon_shanzei", "mon_shanzei_tou", "mon_bianfu", "boss_yaowang", "res_lingcao", "monster_default", "role_default",
        "npc_cunzhang", "npc_chuansong", "npc_yaodian", "npc_chengzhu", "npc_weibing", "npc_xiaotong", "pet_hu_01", "pet_niao_01",
        "horse_ma_01", "horse_ma_02", "horse_lu_01", "dragon_01", "Mount_Dragon_Black", "wing_01", "wing_huanhua_01", "fabao_01",
        "weapon_qimen_01", "weapon_lieyu_02", "weapon_kuangdao_01", "weapon_wanfa_01", "body_qimen_02", "hair_lieyu_02", "b_sishen", "door_stone",
    ];

    /// <summary>
    /// Needs contentDir to hold the bundles and maps folders, replaces an existing outputPng, and
    /// returns 0 once the file is written.
    /// </summary>
    public static int Draw(string contentDir, string outputPng)
    {
        // Rounds up so that a part-filled last row still gets space: 40 models give 47 / 8 = 5
        // rows, and 41 would give 6.
        var rows = (Models.Length + Columns - 1) / Columns;
        // With 5 rows the sheet is 1280 wide and 800 + 2 * 320 = 1440 high. A quarter of the width
        // per map is why the map loops stop at four.
        int width = Cell * Columns, mapSize = width / 4, height = rows * Cell + 2 * mapSize;
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "contact sheet");
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(36, 38, 46, 255));
        for (var i = 0; i < Models.Length; i++)
        {
            var name = Models[i];
            var path = Path.Combine(contentDir, "bundles", "res", Catalogue.Folder(name), name + ".glb");
            var model = Raylib.LoadModel(path);
            var box = Raylib.GetModelBoundingBox(model);
            var size = box.Max - box.Min;
            var centre = (box.Min + box.Max) / 2;
            // The camera's distance grows with the model's longest side, so a small pet and a
            // large dragon take up a similar share of their cells.
            var reach = MathF.Max(size.Y, MathF.Max(size.X, size.Z));
            // the model faces +z: look at it from the front, a little to its right and above
            var camera = new Camera3D(centre + Vector3.Normalize(new Vector3(0.9f, 0.6f, 1.6f)) * reach * 1.7f, centre, Vector3.UnitY, 40, CameraProjection.Perspective);
            // Top-left corner of the cell counted from the top of the sheet: model 10 lands at x =
            // 320, y = 160.
            int x = i % Columns * Cell, y = i / Columns * Cell;
            Backdrop(x + 2, y + 2, Cell - 4, Cell - 4, new Color(52, 56, 68, 255));
            Raylib.DrawText(name, x + 6, y + Cell - 16, 10, new Color(230, 230, 230, 255));
            // each preview gets its own viewport, flipped because the render target's rows run upward
            Rlgl.DrawRenderBatchActive();
            // Viewports count from the bottom edge, so a cell at y = 160 on a 1440 high sheet
            // starts at 1440 - 160 - 160 = 1120. The batch is drawn out first because queued
            // shapes would otherwise be drawn inside this small viewport.
            Rlgl.Viewport(x, height - y - Cell, Cell, Cell);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Raylib.BeginMode3D(camera);
            Raylib.DrawModel(model, Vector3.Zero, 1, Color.White);
            Raylib.EndMode3D();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // Back to the whole sheet, since the next backdrop and label are placed in sheet
            // coordinates.
            Rlgl.Viewport(0, 0, width, height);
            Raylib.UnloadModel(model);
        }
        // Ordinal order keeps each map in the same slot on any machine; GetFiles promises no
        // order.
        var maps = Directory.GetFiles(Path.Combine(contentDir, "maps"), "*.map.json").Order(StringComparer.Ordinal).ToArray();
        for (var m = 0; m < maps.Length && m < 4; m++)
            MapView(contentDir, maps[m], m * mapSize, rows * Cell + mapSize, mapSize, width, height);
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        // The texture reads back bottom row first, while the Image and the plans count rows from
        // the top.
        Raylib.ImageFlipVertical(ref image);
        var sheet = new Image(width, height, 4096);
        unsafe
        {
            var px = (byte*)image.Data;
            // Copies four bytes per pixel, red, green, blue and alpha, in the same row order on
            // both sides.
            for (var i = 0; i < width * height * 4; i++) sheet.Pixels[i] = px[i];
        }
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();

        // Must follow the copy above, which overwrites the whole sheet.
        for (var m = 0; m < maps.Length && m < 4; m++)
            Plan(sheet, maps[m], m * mapSize, rows * Cell, mapSize);
        File.WriteAllBytes(outputPng, sheet.EncodePng());
        return 0;
    }

    // a 2D backdrop that leaves the depth buffer clear, so the 3D drawn over it is not cut by it
    private static void Backdrop(int x, int y, int w, int h, Color c)
    {
        // The depth mask takes effect when a batch is drawn, not when a shape is queued. Earlier
        // shapes are therefore drawn out before the mask changes, and the rectangle before it
        // changes back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.DrawRectangle(x, y, w, h, c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The map's built scene from a fixed camera high over its south edge, drawn from the meshes the
    /// builder makes, lit by a fixed sun. The engine's frame is left-handed, so z is turned over for raylib.</summary>
    private static void MapView(string contentDir, string file, int ox, int oy, int size, int width, int height)
    {
        // The map is compiled in memory: scene and meshes come from compiled.Files, and only
        // materials and textures are read from contentDir.
        var compiled = Realm.Content.Maps.MapCompiler.Compile(Realm.Content.Maps.MapDescription.Parse(File.ReadAllText(file)));
        var m = compiled.Map;
        var sceneDir = "res/scene/" + m.Scene.ToLowerInvariant() + "/";
        var scene = System.Text.Json.Nodes.JsonNode.Parse(compiled.Files[sceneDir + m.Scene + ".scene.json"])!;
        var textures = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        Texture2D Tex(string material)
        {
            // Meshes sharing a material share one texture, loaded on first use and kept until the
            // end of this map.
            if (textures.TryGetValue(material, out var t)) return t;
            var mat = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(contentDir, "bundles/res/mat/common", material + ".material.json")))!;
            var img = Raylib.LoadImage(Path.Combine(contentDir, "bundles/res/mat/common", (string)mat["mainTexture"]! + ".png"));
            t = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
            return textures[material] = t;
        }
        // A cell is half a unit wide, so 40 columns span 20 units.
        float w = m.Columns * 0.5f, d = m.Rows * 0.5f;
        // Rows run from OriginZ towards lower z, so the middle is half the depth below it, then
        // negated for raylib's frame.
        var centre = new Vector3(m.OriginX + w / 2, 0, -(m.OriginZ - d / 2));
        var camera = new Camera3D(centre + new Vector3(0, w * 0.9f, w * 0.75f), centre, Vector3.UnitY, 50, CameraProjection.Perspective);
        Backdrop(ox + 2, oy + 2, size - 4, size - 4, new Color(150, 180, 210, 255));
        Rlgl.DrawRenderBatchActive();
        // The bottom edge of the inset square: height - (oy + 2) - (size - 4).
        Rlgl.Viewport(ox + 2, height - oy - size + 2, size - 4, size - 4);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Raylib.BeginMode3D(camera);
        var sun = Vector3.Normalize(new Vector3(0.4f, 1, 0.3f));
        // Yields a node before its children, at any depth; a node without children yields just
        // itself.
        IEnumerable<System.Text.Json.Nodes.JsonNode> Nodes(System.Text.Json.Nodes.JsonNode n) =>
            new[] { n }.Concat((n["children"]?.AsArray() ?? []).SelectMany(c => Nodes(c!)));
        foreach (var node in scene["roots"]!.AsArray().SelectMany(r => Nodes(r!)))
        {
            // Components are read by position, mesh first and material second; nodes with fewer
            // than two, such as plain groups, draw nothing.
            if (node["components"] is not System.Text.Json.Nodes.JsonArray comps || comps.Count < 2) continue;
            var meshName = (string)comps[0]!["fields"]!["mesh"]!["asset"]!;
            var material = (string)comps[1]!["fields"]!["material"]!["asset"]!;
            var mesh = System.Text.Json.Nodes.JsonNode.Parse(compiled.Files[sceneDir + meshName + ".mesh.json"])!;
            var v = mesh["vertices"]!.AsArray();
            var n = mesh["normals"]!.AsArray();
            var uv = mesh["uv"]!.AsArray();
            var tris = mesh["triangles"]!.AsArray();
            var tex = Tex(material);
            // a change of draw mode resets the batch's texture, so the texture is set after the mode
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.SetTexture(tex.Id);
            // Corners are taken in the order 0, 2, 1 within each triangle: i = 3, 4, 5 reads
            // entries 3, 5, 4.
            for (var i = 0; i < tris.Count; i++)
            {
                // immediate mode fills a fixed batch: draw it out every few thousand triangles
                if (i > 0 && i % 6000 == 0)
                {
                    // 6000 corners are 2000 whole triangles, so the break never splits one.
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.Begin(DrawMode.Triangles);
                    Rlgl.SetTexture(tex.Id);
                }
                // turning z over mirrors the mesh, so each triangle is walked the other way round
                var k = (int)tris[i - i % 3 + (3 - i % 3) % 3]!;
                var nn = new Vector3((float)n[k]![0]!, (float)n[k]![1]!, -(float)n[k]![2]!);
                // A face square to the sun reaches 255, one edge-on gets 114, and one turned away
                // stops at 76 so it stays visible.
                var light = (byte)(255 * Math.Clamp(0.45f + 0.6f * Vector3.Dot(nn, sun), 0.3f, 1f));
                Rlgl.Color4ub(light, light, light, 255);
                Rlgl.TexCoord2f((float)uv[k]![0]!, (float)uv[k]![1]!);
                Rlgl.Vertex3f((float)v[k]![0]!, (float)v[k]![1]!, -(float)v[k]![2]!);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
        }
        Raylib.EndMode3D();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.Viewport(0, 0, width, height);
        Raylib.DrawText(m.Id + " " + m.Kind, ox + 8, oy + 8, 10, Color.White);
        // Safe only here, after the batches using these textures have been drawn out.
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
    }

    // a plan of the map: ground, water, raised ground, walls and see-through cells by colour, props as dots
    private static void Plan(Image sheet, string file, int ox, int oy, int size)
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
        int cols = (int)doc["columns"]!, rows = (int)doc["rows"]!;
        var grid = new WalkGridFile(1, cols, rows, 0, 0);
        // Entries apply in file order: a later one replaces the level beneath it, but a cell once
        // made transparent stays so.
        foreach (var c in doc["cells"]!.AsArray())
        {
            var level = (int)c!["level"]!;
            var clear = c["transparent"] is { } t && (bool)t;
            for (var y = 0; y < rows; y++)
                for (var x = 0; x < cols; x++)
                {
                    bool inside;
                    if (c["rect"] is System.Text.Json.Nodes.JsonArray r)
                        inside = x >= (int)r[0]! && y >= (int)r[1]! && x < (int)r[0]! + (int)r[2]! && y < (int)r[1]! + (int)r[3]!;
                    else
                    {
                        var d = c["disc"]!.AsArray();
                        // Centre and radius, rim included: [5, 5, 2] takes (7, 5), as 4 <= 4, but
                        // not (7, 6).
                        inside = (x - (int)d[0]!) * (x - (int)d[0]!) + (y - (int)d[1]!) * (y - (int)d[1]!) <= (int)d[2]! * (int)d[2]!;
                    }
                    if (inside) grid.Set(x, y, level, clear || grid.IsTransparent(x, y));
                }
        }
        var ground = (string)doc["kind"]! == "dungeon" ? Rgba.Hex(0x4A4652) : Rgba.Hex(0x5A8A44);
        for (var py = 0; py < size - 4; py++)
            for (var px = 0; px < size - 4; px++)
            {
                // Integer scaling stays in range: with size 320 and 79 columns, the last pixel
                // gives 315 * 79 / 316 = 78.
                int x = px * cols / (size - 4), y = py * rows / (size - 4);
                var level = grid.GetLevel(x, y);
                var c = level switch { 0 => ground, 1 => Rgba.Hex(0x3A7AB8), 127 => Rgba.Hex(0x2A2A2E), _ => Rgba.Hex(0xA89A70) };
                // Blending halfway keeps the level's own colour recognisable.
                if (grid.IsTransparent(x, y)) c = Rgba.Lerp(c, Rgba.Hex(0xC05A40), 0.5f);
                sheet.Set(ox + 2 + px, oy + 2 + py, c);
            }
        foreach (var p in doc["props"]!.AsArray())
        {
            var cell = p!["cell"]!.AsArray();
            var kind = (string)p["kind"]!;
            var colour = kind switch { "tree" => Rgba.Hex(0x2A5A20), "house" or "ruin" => Rgba.Hex(0x9A3A2A), "crystal" => Rgba.Hex(0xB090FF), "lantern" => Rgba.Hex(0xFFC040), _ => Rgba.Hex(0x8A8690) };
            // Drawn after the grid so dots stay on top, and scaled in floating point to keep
            // fractions of a pixel.
            sheet.Disc(ox + 2 + (int)cell[0]! * (size - 4f) / cols, oy + 2 + (int)cell[1]! * (size - 4f) / rows, 2, colour);
        }
    }
}
