/*
 * Builds blocky game models from code: joint trees, meshes made of boxes that each follow a single
 * joint, and small painted textures. A skeleton comes first, because HumanPart reads joint
 * positions and indices from it, while Weapon and Wings are handed joint indices and a position.
 * Textures are painted apart from the meshes, so the two must agree: HumanPart and
 * HumanPartTexture share part names and variant numbers, and Weapon's texture rectangles match the
 * halves Metal paints. The methods keep no state between calls; the caller's Rng feeds the texture
 * noise. In these models y is up, z is forward and negative x is the left side.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>Skeletons, part meshes and textures of the model kinds.</summary>
public static class Bodies
{
    /// <summary>
    /// Each name has a case in HumanPart, which throws for a name it does not know, so a part added
    /// here needs a case there too.
    /// </summary>
    public static readonly string[] DressParts = ["body", "head", "hair", "face", "hand", "leg", "foot"];

    // ---- skeletons ----

    public static Skeleton Humanoid(float s)
    {
        // Offsets are from the parent joint, and each parent is added before its children. At s =
        // 1 the head joint stands at 0.95 + 0.15 + 0.22 + 0.2 + 0.08 = 1.6 and the foot joints at
        // 0.95 - 0.05 - 0.42 - 0.42 = 0.06.
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        k.Add("hips", "root", new Vector3(0, 0.95f, 0) * s);
        k.Add("spine", "hips", new Vector3(0, 0.15f, 0) * s);
        k.Add("chest", "spine", new Vector3(0, 0.22f, 0) * s);
        k.Add("neck", "chest", new Vector3(0, 0.2f, 0) * s);
        k.Add("head", "neck", new Vector3(0, 0.08f, 0) * s);
        // One pass for each side: x only mirrors the shoulder and hip offsets, since the lower
        // joints hang straight below them. HumanPart builds the same "_l" and "_r" names to find
        // these joints.
        foreach (var (side, x) in new[] { ("l", -1f), ("r", 1f) })
        {
            k.Add("arm_" + side, "chest", new Vector3(0.2f * x, 0.16f, 0) * s);
            k.Add("forearm_" + side, "arm_" + side, new Vector3(0, -0.28f, 0) * s);
            k.Add("hand_" + side, "forearm_" + side, new Vector3(0, -0.26f, 0) * s);
            k.Add("thigh_" + side, "hips", new Vector3(0.1f * x, -0.05f, 0) * s);
            k.Add("shin_" + side, "thigh_" + side, new Vector3(0, -0.42f, 0) * s);
            k.Add("foot_" + side, "shin_" + side, new Vector3(0, -0.42f, 0) * s);
        }
        return k;
    }

    /// <summary>Four legs along z (forward), body height <paramref name="h"/>, length <paramref name="len"/>.</summary>
    public static Skeleton Quadruped(float h, float len, float w, bool wings)
    {
        // Lengths here are absolute, with no overall scale. The legs are single joints starting at
        // h - 0.1h = 0.9h, so a leg mesh has to cover that whole height by itself.
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        k.Add("body", "root", new Vector3(0, h, 0));
        k.Add("neck", "body", new Vector3(0, h * 0.15f, len * 0.5f));
        k.Add("head", "neck", new Vector3(0, h * 0.35f, len * 0.2f));
        k.Add("tail", "body", new Vector3(0, h * 0.05f, -len * 0.5f));
        k.Add("leg_fl", "body", new Vector3(-w / 2, -h * 0.1f, len * 0.4f));
        k.Add("leg_fr", "body", new Vector3(w / 2, -h * 0.1f, len * 0.4f));
        k.Add("leg_bl", "body", new Vector3(-w / 2, -h * 0.1f, -len * 0.4f));
        k.Add("leg_br", "body", new Vector3(w / 2, -h * 0.1f, -len * 0.4f));
        // Without wings these two joints do not exist, so code that looks them up must know how
        // the skeleton was made.
        if (wings)
        {
            k.Add("wing_l", "body", new Vector3(-w / 2, h * 0.15f, len * 0.1f));
            k.Add("wing_r", "body", new Vector3(w / 2, h * 0.15f, len * 0.1f));
        }
        return k;
    }

    /// <summary>
    /// A hovering body with two-jointed wings: the root stays on the ground and the body hangs 1.5
    /// * s above it. Each wing tip joint lies 0.1 + 0.35 = 0.45 * s from the middle.
    /// </summary>
    public static Skeleton Flyer(float s)
    {
        var k = new Skeleton();
        k.Add("root", null, Vector3.Zero);
        k.Add("body", "root", new Vector3(0, 1.5f, 0) * s);
        k.Add("head", "body", new Vector3(0, 0.12f, 0.12f) * s);
        k.Add("wing_l", "body", new Vector3(-0.1f, 0.02f, 0) * s);
        k.Add("wingtip_l", "wing_l", new Vector3(-0.35f, 0, 0) * s);
        k.Add("wing_r", "body", new Vector3(0.1f, 0.02f, 0) * s);
        k.Add("wingtip_r", "wing_r", new Vector3(0.35f, 0, 0) * s);
        return k;
    }

    // ---- textures ----

    public static Image Cloth(Rng rng, Rgba a, Rgba b, int pattern, int size = 64)
    {
        var img = new Image(size, size);
        img.Fill(a);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The first three patterns count in fixed pixels, so a 32 pixel cloth shows 4
                // bands where a 64 pixel one shows 8. Hems scale with the picture: 8 rows at top
                // and bottom of 64, 4 of 32. Any other number also gives hems.
                var on = pattern switch
                {
                    0 => (y / 8) % 2 == 0,                   // bands
                    1 => ((x / 8) + (y / 8)) % 2 == 0,       // checks
                    2 => (x + y) % 16 < 3,                   // diagonal trim
                    _ => y < size / 8 || y >= size - size / 8, // hems
                };
                if (on) img.Set(x, y, b);
            }
        // Noise comes after the pattern so that it roughens both colours.
        img.Noise(rng, 10);
        return img;
    }

    /// <summary>
    /// The face is drawn over the noise, which leaves eyes and mouth in flat colours.
    /// </summary>
    public static Image Skin(Rng rng, Rgba skin, bool face, int size = 64)
    {
        var img = new Image(size, size);
        img.Fill(skin);
        img.Noise(rng, 6);
        if (face)
        {
            var eye = Rgba.Hex(0x202028);
            img.Disc(size * 0.32f, size * 0.4f, size * 0.07f, eye);
            img.Disc(size * 0.68f, size * 0.4f, size * 0.07f, eye);
            // The glints must follow the eyes they lie on; they sit 0.02 of the size up and to the
            // left of each eye's centre.
            img.Disc(size * 0.3f, size * 0.38f, size * 0.025f, Rgba.Hex(0xFFFFFF));
            img.Disc(size * 0.66f, size * 0.38f, size * 0.025f, Rgba.Hex(0xFFFFFF));
            // At size 64 the mouth starts at (24, 44) and is 15 by 3 pixels. The minimum of 1
            // keeps it visible below 20 pixels, where size / 20 is zero.
            img.FillRect((int)(size * 0.38f), (int)(size * 0.7f), (int)(size * 0.24f), Math.Max(1, size / 20), Rgba.Hex(0x8A3A3A));
        }
        return img;
    }

    public static Image Solid(Rng rng, Rgba c, int noise = 8, int size = 32)
    {
        var img = new Image(size, size);
        img.Fill(c);
        img.Noise(rng, noise);
        return img;
    }

    // ---- humanoid parts ----

    public sealed record Look(Rgba Main, Rgba Trim, Rgba Skin, Rgba Hair, int Pattern, float Bulk = 1, bool Robe = false);

    /// <summary>The mesh of one dress part on the humanoid skeleton <paramref name="k"/>.</summary>
    public static MeshData HumanPart(Skeleton k, string part, float s, Look look, int variant)
    {
        // Boxes are placed from the joints' world positions in the skeleton as built, so k must
        // have been made with the same s, or the parts will not meet. Variant 2 is the only one
        // that changes a shape; all other numbers give the plain form.
        var m = new MeshData();
        Vector3 W(string j) => k[j].World;
        int J(string j) => k[j].Index;
        var b = look.Bulk;
        switch (part)
        {
            case "body":
                m.BoxAt(W("hips") + new Vector3(0, 0.02f, 0) * s, new Vector3(0.34f * b, 0.18f, 0.2f * b) * s, J("hips"));
                m.BoxAt(W("spine") + new Vector3(0, 0.1f, 0) * s, new Vector3(0.32f * b, 0.2f, 0.19f * b) * s, J("spine"));
                m.BoxAt(W("chest") + new Vector3(0, 0.09f, 0) * s, new Vector3(0.42f * b, 0.22f, 0.23f * b) * s, J("chest"));
                // The skirt follows the hips alone, so it does not bend with the legs.
                if (look.Robe || variant == 2)
                    m.Box(W("hips") + new Vector3(-0.2f * b, -0.45f, -0.13f * b) * s, W("hips") + new Vector3(0.2f * b, -0.02f, 0.13f * b) * s, J("hips"));
                if (variant == 2)
                    foreach (var side in new[] { -1f, 1f }) // shoulder guards
                        m.BoxAt(W("chest") + new Vector3(0.22f * side * b, 0.18f, 0) * s, new Vector3(0.14f, 0.07f, 0.2f) * s, J("chest"));
                break;
            case "head":
                m.BoxAt(W("head") + new Vector3(0, 0.12f, 0) * s, new Vector3(0.22f, 0.24f, 0.22f) * s, J("head"));
                m.BoxAt(W("neck") + new Vector3(0, 0.04f, 0) * s, new Vector3(0.09f, 0.1f, 0.09f) * s, J("neck"));
                break;
            case "hair":
                // The cap spans 0.225 to 0.285 above the head joint and the skull ends at 0.24, so
                // they overlap and no gap shows.
                m.BoxAt(W("head") + new Vector3(0, 0.255f, -0.01f) * s, new Vector3(0.25f, 0.06f, 0.25f) * s, J("head"));
                m.BoxAt(W("head") + new Vector3(0, 0.14f, -0.12f) * s, new Vector3(0.25f, 0.22f, 0.04f) * s, J("head"));
                if (variant == 2) // tail of hair down the back
                    m.BoxAt(W("head") + new Vector3(0, -0.05f, -0.14f) * s, new Vector3(0.08f, 0.3f, 0.05f) * s, J("head"));
                else // bun
                    m.BoxAt(W("head") + new Vector3(0, 0.32f, -0.04f) * s, new Vector3(0.1f, 0.08f, 0.1f) * s, J("head"));
                break;
            case "face":
                // A thin plate whose front lies at 0.113 + 0.005 = 0.118, just ahead of the
                // skull's front at 0.11, so the face picture is not hidden by the head or fighting
                // it for the same depth.
                m.BoxAt(W("head") + new Vector3(0, 0.11f, 0.113f) * s, new Vector3(0.18f, 0.16f, 0.01f) * s, J("head"));
                break;
            case "hand":
                foreach (var side in new[] { "l", "r" })
                {
                    var w = variant == 2 ? 0.1f : 0.085f;
                    // This part covers the whole arm. Each limb box runs from the lower joint (its
                    // minimum corner) to the upper one, and follows the upper, so it swings about
                    // the shoulder or elbow.
                    m.Box(W("forearm_" + side) + new Vector3(-w, 0, -w) * s, W("arm_" + side) + new Vector3(w, 0.03f, w) * s, J("arm_" + side));
                    m.Box(W("hand_" + side) + new Vector3(-w * 0.45f, 0, -w * 0.45f) * s, W("forearm_" + side) + new Vector3(w * 0.45f, 0, w * 0.45f) * s, J("forearm_" + side));
                    m.BoxAt(W("hand_" + side) + new Vector3(0, -0.05f, 0) * s, new Vector3(0.07f, 0.1f, 0.08f) * s, J("hand_" + side));
                }
                break;
            case "leg":
                foreach (var side in new[] { "l", "r" })
                {
                    // Bulk widens the legs but does not move the hip joints, which stay 0.1 from
                    // the middle. The plain thighs therefore touch once 0.075 * b reaches 0.1, at
                    // a bulk of about 1.33.
                    var w = 0.075f * b * (variant == 2 ? 1.15f : 1f);
                    m.Box(W("shin_" + side) + new Vector3(-w, 0, -w) * s, W("thigh_" + side) + new Vector3(w, 0, w) * s, J("thigh_" + side));
                    m.Box(W("foot_" + side) + new Vector3(-w * 0.8f, 0.02f, -w * 0.8f) * s, W("shin_" + side) + new Vector3(w * 0.8f, 0, w * 0.8f) * s, J("shin_" + side));
                }
                break;
            case "foot":
                // The box is centred 0.04 ahead of the ankle, so toes reach 0.15 forward and the
                // heel 0.07 back. Its height grows both ways from the centre, so a taller shoe
                // also reaches lower.
                foreach (var side in new[] { "l", "r" })
                    m.BoxAt(W("foot_" + side) + new Vector3(0, -0.02f, 0.04f) * s, new Vector3(0.1f, variant == 2 ? 0.12f : 0.07f, 0.22f) * s, J("foot_" + side));
                break;
            default: throw new ArgumentException("unknown part " + part);
        }
        return m;
    }

    /// <summary>
    /// Paints the picture for a part of the same name in HumanPart. Variant 2 swaps main and trim
    /// colours, and the variant also shifts the pattern: pattern 3 with variant 2 gives 5 % 4 = 1,
    /// checks. Unlike HumanPart, an unknown name does not throw but gets plain cloth, as body and
    /// leg do.
    /// </summary>
    public static Image HumanPartTexture(Rng rng, string part, Look look, int variant, int size)
    {
        var trim = variant == 2 ? look.Main : look.Trim;
        var main = variant == 2 ? look.Trim : look.Main;
        return part switch
        {
            "head" => Skin(rng, look.Skin, false, size / 2),
            "face" => Skin(rng, look.Skin, true, size),
            "hair" => Cloth(rng, look.Hair, look.Hair.Scale(0.8f), 0, size / 2),
            "hand" => Cloth(rng, main, trim, 3, size / 2),
            "foot" => Cloth(rng, Rgba.Hex(0x3A2A1A), trim, 3, size / 2),
            _ => Cloth(rng, main, trim, (look.Pattern + variant) % 4, size),
        };
    }

    /// <summary>Weapons in hand space: pointing forward (+z) from the grip.</summary>
    public static MeshData Weapon(string kind, int joint, Vector3 grip)
    {
        // The last argument picks the part of the texture: v from 0.5 to 1 is Metal's grip half, 0
        // to 0.5 its blade half. Sizes are not scaled here.
        var m = new MeshData();
        switch (kind)
        {
            case "sword":
                // The pieces join end to end along z: handle -0.04 to 0.14, guard 0.14 to 0.18,
                // blade 0.175 to 0.925. Moving one means moving its neighbours.
                m.BoxAt(grip + new Vector3(0, 0, 0.05f), new Vector3(0.04f, 0.04f, 0.18f), joint, new Vector4(0, 0.5f, 1, 1));
                m.BoxAt(grip + new Vector3(0, 0, 0.16f), new Vector3(0.18f, 0.03f, 0.04f), joint, new Vector4(0, 0.5f, 1, 1));
                m.BoxAt(grip + new Vector3(0, 0, 0.55f), new Vector3(0.06f, 0.015f, 0.75f), joint, new Vector4(0, 0, 1, 0.5f));
                break;
            case "blade":
                m.BoxAt(grip + new Vector3(0, 0, 0.1f), new Vector3(0.05f, 0.05f, 0.4f), joint, new Vector4(0, 0.5f, 1, 1));
                m.BoxAt(grip + new Vector3(0, 0.04f, 0.75f), new Vector3(0.03f, 0.22f, 0.9f), joint, new Vector4(0, 0, 1, 0.5f));
                break;
            case "bow":
                m.BoxAt(grip, new Vector3(0.04f, 0.08f, 0.04f), joint, new Vector4(0, 0.5f, 1, 1));
                m.Box(grip + new Vector3(-0.02f, 0.04f, -0.02f), grip + new Vector3(0.02f, 0.55f, 0.12f), joint, new Vector4(0, 0, 1, 0.5f));
                m.Box(grip + new Vector3(-0.02f, -0.55f, -0.02f), grip + new Vector3(0.02f, -0.04f, 0.12f), joint, new Vector4(0, 0, 1, 0.5f));
                break;
            case "dagger":
                m.BoxAt(grip + new Vector3(0, 0, 0.04f), new Vector3(0.035f, 0.035f, 0.12f), joint, new Vector4(0, 0.5f, 1, 1));
                m.BoxAt(grip + new Vector3(0, 0, 0.25f), new Vector3(0.05f, 0.012f, 0.3f), joint, new Vector4(0, 0, 1, 0.5f));
                break;
            case "staff":
                m.BoxAt(grip + new Vector3(0, 0, 0.2f), new Vector3(0.04f, 0.04f, 1.4f), joint, new Vector4(0, 0.5f, 1, 1));
                m.BoxAt(grip + new Vector3(0, 0, 0.95f), new Vector3(0.12f, 0.12f, 0.12f), joint, new Vector4(0, 0, 1, 0.5f));
                break;
            case "orb":
                m.BoxAt(grip + new Vector3(0, 0.15f, 0.1f), new Vector3(0.14f, 0.14f, 0.14f), joint, new Vector4(0, 0, 1, 0.5f));
                break;
            // Any unknown kind ends here as a shield instead of failing, and it uses the whole
            // texture.
            default: // shield
                m.BoxAt(grip + new Vector3(-0.04f, 0, 0.02f), new Vector3(0.03f, 0.45f, 0.35f), joint, new Vector4(0, 0, 1, 1));
                break;
        }
        return m;
    }

    /// <summary>
    /// The split at row 16 is what Weapon's rectangles rely on. The brighter line at row 7 lies
    /// inside the blade half.
    /// </summary>
    public static Image Metal(Rng rng, Rgba blade, Rgba grip)
    {
        var img = new Image(32, 32);
        img.FillRect(0, 0, 32, 16, blade);
        img.FillRect(0, 16, 32, 16, grip);
        for (var x = 0; x < 32; x++) img.Set(x, 7, blade.Scale(1.3f));
        img.Noise(rng, 6);
        return img;
    }

    /// <summary>Two feathered wings behind the back, hinged at <paramref name="joint"/>.</summary>
    public static MeshData Wings(int jointL, int jointR, Vector3 at, float span)
    {
        // The boxes start 0.03 either side of the middle, so span must be larger than that. The
        // position comes only from at, not from the joints, so the caller has to keep the two
        // together for the wings to turn at their roots.
        var m = new MeshData();
        m.Box(at + new Vector3(-span, -0.5f * span, -0.02f), at + new Vector3(-0.03f, 0.35f * span, 0.02f), jointL);
        m.Box(at + new Vector3(0.03f, -0.5f * span, -0.02f), at + new Vector3(span, 0.35f * span, 0.02f), jointR);
        return m;
    }

    /// <summary>
    /// Dividing by 63 makes the last row exactly b. Alpha is set after the blend, so that of a and
    /// b is ignored; every eighth column is more see-through, which draws the gaps between
    /// feathers.
    /// </summary>
    public static Image Feathers(Rng rng, Rgba a, Rgba b)
    {
        var img = new Image(64, 64);
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                img.Set(x, y, Rgba.Lerp(a, b, y / 63f) with { A = (byte)(x % 8 == 0 ? 160 : 230) });
        img.Noise(rng, 8);
        return img;
    }

    /// <summary>
    /// Makes a new array at each call, which matters because a JSON node can have only one parent.
    /// </summary>
    public static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);
}
