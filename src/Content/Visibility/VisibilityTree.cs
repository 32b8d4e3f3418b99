/*
 * Replaces each decoration mesh of a map scene with patch meshes and rewrites the scene to match.
 * VisibilityStep passes each generated bundle folder to ApplyAll, which calls Apply for the scene
 * folders that hold both a scene and its settings. Apply reads both files, has MeshJson cut each
 * piece's mesh, writes the patches beside the source mesh and deletes it, and saves the scene
 * last. The steps share no state in memory: what they leave on disk carries the result, and the
 * component on the root marks a scene as done.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.Content.Visibility;

/// <summary>
/// Gives a map scene its visibility grid: the decorations under the scene's "Props" root, built as one world-space
/// mesh per kind and material, are cut into square patches of <see cref="GridSize"/> metres, each patch an object of
/// its own at the patch's centre, gathered in one group per kind; the root then carries a "QuadTreeBuild" with the
/// map's corners ("lt", "rb") and the groups, so the client draws only the patches round the viewer. Houses and
/// ruins stand out of the clipping: they are few, large, and seen from afar.
/// </summary>
public static class VisibilityTree
{
    /// <summary>
    /// Used both for the cut and for the "gridSize" field, which must agree. Explore counts in
    /// patches, so a change here also changes its reach: 3 patches are 30 metres now.
    /// </summary>
    public const int GridSize = 10;
    public const string RootName = "Props";
    /// <summary>
    /// Limits distinct kinds, not pieces: "tree_a" and "tree_b" count once.
    /// </summary>
    public const int MaxGroups = 8;
    /// <summary>Window half-sizes in patches at quality levels 1, 2 and 3.</summary>
    public static readonly int[] Explore = [3, 4, 5];
    /// <summary>
    /// Matched by exact case against the part of a piece's name before the first underscore. A
    /// match only sets "noClip"; these meshes are cut into patches like the others.
    /// </summary>
    private static readonly HashSet<string> Landmarks = new(StringComparer.Ordinal) { "house", "ruin" };

    /// <summary>Every map scene under <paramref name="bundleRoot"/> ("res/scene/&lt;name&gt;/&lt;name&gt;.scene.json").</summary>
    public static int ApplyAll(string bundleRoot)
    {
        var dir = Path.Combine(bundleRoot, "res", "scene");
        if (!Directory.Exists(dir)) return 0;
        var done = 0;
        // Ordinal order keeps the sequence independent of the file system and the culture.
        foreach (var sceneDir in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(sceneDir);
            var scene = Path.Combine(sceneDir, name + ".scene.json");
            var settings = Path.Combine(sceneDir, name + "_settings.txt");
            // The count holds only scenes changed by this call, since Apply returns false for one
            // that is already cut.
            if (File.Exists(scene) && File.Exists(settings) && Apply(sceneDir, name)) done++;
        }
        return done;
    }

    /// <summary>The scene <paramref name="name"/> in <paramref name="sceneDir"/>; false when it has no decorations to cut.</summary>
    public static bool Apply(string sceneDir, string name)
    {
        var scenePath = Path.Combine(sceneDir, name + ".scene.json");
        var doc = Read(scenePath);
        // A scene without "roots" is an error, while one without a decoration root, or with an
        // empty one, is merely left alone.
        if (doc["roots"] is not JsonArray roots) throw Bad(scenePath, "roots", "is missing");
        var props = roots.OfType<JsonObject>().FirstOrDefault(r => (string?)r["name"] == RootName);
        if (props?["children"] is not JsonArray pieces || pieces.Count == 0) return false;
        // On a second pass the "lt" marker would be taken for a piece, and Renderer would throw
        // because it has no mesh.
        if (props["components"] is JsonArray { Count: > 0 }) return false; // already cut

        var settingsPath = Path.Combine(sceneDir, name + "_settings.txt");
        var settings = Read(settingsPath);
        var origin = settings["origin"] as JsonArray ?? throw Bad(settingsPath, "origin", "is missing");
        float ox = Num(settingsPath, "origin[0]", origin[0]), oz = Num(settingsPath, "origin[1]", origin[1]);
        // Columns and rows are half a metre each. Origin [0, 100] with 200 columns and 200 rows
        // gives left 0, top 100, right 100 and bottom 0.
        float width = Num(settingsPath, "columns", settings["columns"]) * 0.5f, depth = Num(settingsPath, "rows", settings["rows"]) * 0.5f;
        // the grid's corners: lt has the smallest x and the largest z, rb the largest x and the smallest z
        var (left, top, right, bottom) = (ox, oz, ox + width, oz - depth);

        // Sorted by kind, so groups and records come out in the same order however the pieces are
        // arranged.
        var groups = new SortedDictionary<string, JsonArray>(StringComparer.Ordinal);
        foreach (var piece in pieces.OfType<JsonObject>().ToList())
        {
            var key = (string?)piece["name"] ?? throw Bad(scenePath, RootName, "holds a piece without a name");
            // The kind ends at the first underscore: "tree_oak_1" gives "tree", and a name without
            // one is its own kind.
            var kind = key.Split('_')[0];
            var (meshRef, material) = Renderer(scenePath, piece);
            // The file is sought in the scene's own folder; the reference's bundle name is only
            // copied to the patches.
            var meshFile = Path.Combine(sceneDir, (string)meshRef["asset"]! + ".mesh.json");
            var mesh = MeshJson.Read(meshFile);
            if (!groups.TryGetValue(kind, out var group)) groups[kind] = group = new JsonArray();
            // Rows count up from the bottom edge, so row 0 has the smallest z.
            foreach (var (col, row, patch) in mesh.Cut(left, bottom, GridSize))
            {
                // Column and row keep the patch names of one mesh apart: "oak" at column 2, row 5
                // becomes "oak_2_5". Geometry left of or below the corner gives negative numbers.
                var asset = (string)meshRef["asset"]! + "_" + col.ToString(CultureInfo.InvariantCulture) + "_" + row.ToString(CultureInfo.InvariantCulture);
                File.WriteAllText(Path.Combine(sceneDir, asset + ".mesh.json"), patch.Mesh.ToJson());
                // The position adds back the centre that Cut took off the vertices, so the
                // geometry stays where it was. The material is cloned because a JSON node can have
                // only one parent and this one still belongs to the piece.
                group.Add(new JsonObject
                {
                    ["name"] = key + "_" + col.ToString(CultureInfo.InvariantCulture) + "_" + row.ToString(CultureInfo.InvariantCulture),
                    ["position"] = new JsonArray(patch.Centre.X, 0, patch.Centre.Z),
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["mesh"] = new JsonObject { ["bundle"] = (string)meshRef["bundle"]!, ["asset"] = asset } } },
                        new JsonObject { ["type"] = "MeshRenderer", ["fields"] = new JsonObject { ["material"] = material.DeepClone() } }),
                });
            }
            // Each piece therefore needs a mesh file of its own: a second piece naming the same
            // asset would find it gone and fail the build.
            File.Delete(meshFile);
        }
        if (groups.Count > MaxGroups) throw Bad(scenePath, RootName, $"has {groups.Count} kinds of decoration; the visibility grid takes at most {MaxGroups}");

        // The component's "ref" entries below use these children's names, so both sides must
        // change together.
        var children = new JsonArray
        {
            new JsonObject { ["name"] = "lt", ["position"] = new JsonArray(left, 0, top) },
            new JsonObject { ["name"] = "rb", ["position"] = new JsonArray(right, 0, bottom) },
        };
        var records = new JsonArray();
        foreach (var (kind, list) in groups)
        {
            children.Add(new JsonObject { ["name"] = kind, ["children"] = list });
            var still = Landmarks.Contains(kind);
            records.Add(new JsonObject
            {
                ["group"] = new JsonObject { ["ref"] = kind },
                ["dynamic"] = false,
                ["noClip"] = still,
                ["quality1"] = Explore[0],
                ["quality2"] = Explore[1],
                ["quality3"] = Explore[2],
            });
        }
        // This drops the original pieces, whose patches now hang under the groups.
        props["children"] = children;
        props["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "QuadTreeBuild",
            ["fields"] = new JsonObject
            {
                ["lt"] = new JsonObject { ["ref"] = "lt" },
                ["rb"] = new JsonObject { ["ref"] = "rb" },
                ["gridSize"] = GridSize,
                ["groups"] = records,
            },
        });
        // Written after the patch files, so the assets the scene names already exist.
        File.WriteAllText(scenePath, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return true;
    }

    /// <summary>
    /// Finds a piece's mesh reference and material; if a component type occurs twice, the last one
    /// counts. Both "asset" and "bundle" must be present, because Apply reads them without a check.
    /// The returned nodes still belong to the piece.
    /// </summary>
    private static (JsonObject Mesh, JsonNode Material) Renderer(string file, JsonObject piece)
    {
        JsonObject? mesh = null;
        JsonNode? material = null;
        foreach (var c in (piece["components"] as JsonArray ?? []).OfType<JsonObject>())
        {
            if ((string?)c["type"] == "MeshFilter") mesh = c["fields"]?["mesh"] as JsonObject;
            if ((string?)c["type"] == "MeshRenderer") material = c["fields"]?["material"];
        }
        if (mesh?["asset"] is null || mesh["bundle"] is null || material is null)
            throw Bad(file, RootName + "/" + (string?)piece["name"], "is not a mesh with a material");
        return (mesh, material);
    }

    /// <summary>
    /// Only bad JSON and a non-object become build errors here; a failure to read the file passes
    /// through unchanged.
    /// </summary>
    private static JsonObject Read(string file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw Bad(file, "", "is not a JSON object");
        }
        catch (JsonException e)
        {
            throw Bad(file, "", "is not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// A missing value arrives as null and fails the same test as text or an infinite number.
    /// </summary>
    private static float Num(string file, string what, JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : throw Bad(file, what, "is not a number");

    private static ContentBuildException Bad(string file, string where, string why) => new(file, (where.Length > 0 ? where + " " : "") + why);
}

/// <summary>The scene's readable mesh format: positions, normals, uvs and triangles.</summary>
internal sealed class MeshJson
{
    /// <summary>
    /// N and Uv are either empty or run parallel to V; T holds three indices into V per triangle.
    /// </summary>
    public readonly List<System.Numerics.Vector3> V = new(), N = new();
    public readonly List<System.Numerics.Vector2> Uv = new();
    public readonly List<int> T = new();

    /// <summary>
    /// Missing arrays count as empty, so a mesh without triangles is accepted and yields no
    /// patches.
    /// </summary>
    public static MeshJson Read(string file)
    {
        JsonObject o;
        try
        {
            o = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new ContentBuildException(file, "is not a mesh");
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            throw new ContentBuildException(file, "cannot be read as a mesh: " + e.Message);
        }
        var m = new MeshJson();
        float F(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : throw new ContentBuildException(file, "holds a value that is not a number");
        foreach (var p in o["vertices"] as JsonArray ?? []) m.V.Add(new(F(p![0]), F(p[1]), F(p[2])));
        foreach (var p in o["normals"] as JsonArray ?? []) m.N.Add(new(F(p![0]), F(p[1]), F(p[2])));
        foreach (var p in o["uv"] as JsonArray ?? []) m.Uv.Add(new(F(p![0]), F(p[1])));
        foreach (var t in o["triangles"] as JsonArray ?? []) m.T.Add((int)F(t));
        // Cut relies on this check when it indexes the lists: whole triples, indices within V, and
        // normals and uvs either absent or one per vertex.
        if (m.T.Count % 3 != 0 || m.T.Any(i => i < 0 || i >= m.V.Count) || (m.N.Count != 0 && m.N.Count != m.V.Count) || (m.Uv.Count != 0 && m.Uv.Count != m.V.Count))
            throw new ContentBuildException(file, "is not a well-formed mesh");
        return m;
    }

    /// <summary>The triangles by the patch their centre falls in (patches of <paramref name="size"/> from the corner),
    /// each patch's vertices relative to its centre.</summary>
    public IEnumerable<(int Col, int Row, (MeshJson Mesh, System.Numerics.Vector3 Centre) Patch)> Cut(float left, float bottom, int size)
    {
        // Sorted by column, then row, for a stable output order. Map leads from a vertex index in
        // this mesh to its index in the patch.
        var patches = new SortedDictionary<(int, int), (MeshJson Mesh, Dictionary<int, int> Map)>();
        for (var t = 0; t < T.Count; t += 3)
        {
            // A triangle goes whole to the patch that holds its centroid, so it may reach over the
            // patch's edge.
            var c = (V[T[t]] + V[T[t + 1]] + V[T[t + 2]]) / 3;
            // Floor rather than a plain cast, which would pull -0.3 up to 0. With left 0 and size
            // 10, x 23 falls in column 2 and x -3 in column -1.
            var key = ((int)MathF.Floor((c.X - left) / size), (int)MathF.Floor((c.Z - bottom) / size));
            if (!patches.TryGetValue(key, out var p)) patches[key] = p = (new MeshJson(), new Dictionary<int, int>());
            var centre = Centre(key, left, bottom, size);
            for (var k = 0; k < 3; k++)
            {
                var i = T[t + k];
                // Triangles of one patch share a vertex as before; a vertex used in several
                // patches is copied into each.
                if (!p.Map.TryGetValue(i, out var j))
                {
                    j = p.Mesh.V.Count;
                    p.Map[i] = j;
                    // The centre's height is 0, so only x and z shift. Normals are directions and
                    // stay as they are.
                    p.Mesh.V.Add(V[i] - centre);
                    if (N.Count > 0) p.Mesh.N.Add(N[i]);
                    if (Uv.Count > 0) p.Mesh.Uv.Add(Uv[i]);
                }
                p.Mesh.T.Add(j);
            }
        }
        foreach (var ((col, row), p) in patches) yield return (col, row, (p.Mesh, Centre((col, row), left, bottom, size)));
    }

    /// <summary>
    /// Column 2 with left 0 and size 10 has its centre at x 25.
    /// </summary>
    private static System.Numerics.Vector3 Centre((int Col, int Row) k, float left, float bottom, int size) =>
        new(left + (k.Col + 0.5f) * size, 0, bottom + (k.Row + 0.5f) * size);

    public string ToJson()
    {
        var s = new StringBuilder();
        // Inside ToJson this function hides the vertex list of the same name, hence the "this.V"
        // below.
        static void V(StringBuilder s, params float[] f)
        {
            s.Append('[');
            for (var i = 0; i < f.Length; i++)
            {
                if (i > 0) s.Append(',');
                var r = MathF.Round(f[i], 3);
                // A small negative such as -0.0002 rounds to negative zero, which would print as
                // "-0"; the test turns it into 0.
                s.Append((r == 0 ? 0 : r).ToString("0.###", CultureInfo.InvariantCulture));
            }
            s.Append(']');
        }
        s.Append("{\"vertices\":[");
        for (var i = 0; i < this.V.Count; i++) { if (i > 0) s.Append(','); V(s, this.V[i].X, this.V[i].Y, this.V[i].Z); }
        s.Append("],\"normals\":[");
        for (var i = 0; i < N.Count; i++) { if (i > 0) s.Append(','); V(s, N[i].X, N[i].Y, N[i].Z); }
        s.Append("],\"uv\":[");
        for (var i = 0; i < Uv.Count; i++) { if (i > 0) s.Append(','); V(s, Uv[i].X, Uv[i].Y); }
        s.Append("],\"triangles\":[");
        for (var i = 0; i < T.Count; i++) { if (i > 0) s.Append(','); s.Append(T[i].ToString(CultureInfo.InvariantCulture)); }
        s.Append("]}\n");
        return s.ToString();
    }
}

/// <summary>The build step that gives the map scenes their visibility grids, after the maps step made them.</summary>
public sealed class VisibilityStep : IBuildStep
{
    public string Name => "visibility";
    public string Version => "1";

    public void Run(BuildContext context)
    {
        // A bundle without a scene folder is passed over, and the count of changed scenes is not
        // used.
        foreach (var dir in context.GeneratedBundleDirs.ToList()) VisibilityTree.ApplyAll(dir);
    }
}
