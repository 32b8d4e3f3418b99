using System.Numerics;

namespace Realm.Content.Maps;

/// <summary>The prop kinds a map may place: their meshes, one per material, and the cells they take on the walk
/// grid. A prop stands at its cell's centre (houses and ruins at the cell's corner, since their region is declared
/// in the description and the prop only draws it).</summary>
internal static class PropShapes
{
    public static readonly string[] Kinds = ["tree", "rock", "house", "ruin", "lantern", "crystal", "stalagmite"];

    public sealed record Piece(string Material, MeshText Mesh);

    /// <summary>Footprint: cells within <see cref="BlockRadius"/> get level 127, within <see cref="SeeThroughRadius"/>
    /// the transparent bit; -1 for none. Radii in cells at scale 1.</summary>
    public sealed record Shape(Piece[] Pieces, float BlockRadius, float SeeThroughRadius, bool AtCorner);

    /// <summary>The camera layer of a prop piece (buildings and their roofs, the trees' crowns), or null for one the camera passes.</summary>
    public static int? CameraLayer(string kind, string material) => (kind, material) switch
    {
        ("house" or "ruin", _) => MapCompiler.ObstacleLayer,
        ("tree", "leaves") => MapCompiler.CanopyLayer,
        _ => null,
    };

    public static Shape For(string kind) => kind switch
    {
        // the crown's underside stands high enough over a walker's head (3.5 m at scale 1, 2.8 m at the smallest
        // trees, on ground that may rise a little towards the walker) that a camera kept in front of it, and never
        // nearer than 1 m to the walker's eyes, is never inside it
        "tree" => new([P("wood", m => m.Box(new(-0.15f, 0, -0.15f), new(0.15f, 3.6f, 0.15f))),
                       P("leaves", m => { m.Box(new(-1, 3.5f, -1), new(1, 4.9f, 1), 0.5f, true); m.Box(new(-0.6f, 4.9f, -0.6f), new(0.6f, 5.7f, 0.6f), 0.5f); })],
                      0, 4, false),
        "rock" => new([P("rock", m => { m.Box(new(-0.6f, 0, -0.5f), new(0.6f, 0.8f, 0.5f)); m.Box(new(-0.3f, 0.8f, -0.25f), new(0.35f, 1.2f, 0.3f)); })], 1.5f, -1, false),
        "house" => new([P("wood", m => m.Box(new(0.2f, 0, -2.8f), new(3.8f, 2.4f, -0.2f))),
                        P("roof", m => { m.Box(new(-0.1f, 2.4f, -3.1f), new(4.1f, 2.8f, 0.1f), 1, true); m.Box(new(0.6f, 2.8f, -2.4f), new(3.4f, 3.3f, -0.6f)); })],
                       -1, -1, true),
        "ruin" => new([P("stone", m => { m.Box(new(0.1f, 0, -0.9f), new(0.9f, 3, -0.1f)); m.Box(new(3.1f, 0, -0.9f), new(3.9f, 2.2f, -0.1f)); m.Box(new(0.1f, 0, -4.9f), new(0.9f, 2.6f, -4.1f)); })],
                      -1, -1, true),
        "lantern" => new([P("wood", m => m.Box(new(-0.07f, 0, -0.07f), new(0.07f, 1.6f, 0.07f))),
                          P("paper", m => m.Box(new(-0.2f, 1.6f, -0.2f), new(0.2f, 2.1f, 0.2f), 1, true))], 0, -1, false),
        "crystal" => new([P("crystal", m => { m.Box(new(-0.25f, 0, -0.25f), new(0.25f, 1.5f, 0.25f)); m.Box(new(0.2f, 0, -0.1f), new(0.5f, 0.8f, 0.2f)); })], 1, -1, false),
        "stalagmite" => new([P("rock", m => { m.Box(new(-0.4f, 0, -0.4f), new(0.4f, 0.9f, 0.4f)); m.Box(new(-0.25f, 0.9f, -0.25f), new(0.25f, 1.7f, 0.25f)); m.Box(new(-0.1f, 1.7f, -0.1f), new(0.1f, 2.3f, 0.1f)); })], 1, -1, false),
        _ => throw new MapException("unknown prop kind " + kind),
    };

    private static Piece P(string material, Action<MeshText> build)
    {
        var m = new MeshText();
        build(m);
        return new Piece(material, m);
    }
}
