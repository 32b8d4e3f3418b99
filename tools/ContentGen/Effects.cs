/*
 * Generates the particle content: six white textures, two materials for each of them, and one JSON
 * template per effect. Write draws the textures first, then walks All, which yields name, kind and
 * colour, and passes these to Template. Template's switch turns the kind into System calls, with
 * the first system on the root and further ones on Child nodes. System names a material by texture
 * plus blend suffix, so its texture names must be among those Write produces.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>
/// Effects as particle templates: bundle "fx/&lt;name&gt;.ab" holds the template "&lt;name&gt;" whose root carries the
/// engine's "ParticleSystem" and "ParticleSystemRenderer"; a few effects add children with systems of their own.
/// The renderers' materials (additive or alpha-blended, over a white particle texture) are shared from
/// "fx/textures.ab". A one-shot effect ends when its systems have run their duration and their particles died.
/// </summary>
public static class Effects
{
    /// <summary>
    /// Templates point here for their materials; Write fills the matching folder,
    /// bundles/res/fx/textures.
    /// </summary>
    public const string TextureBundle = "fx/textures.ab";

    /// <summary>
    /// Keyed by the leading digit of a skill id. All indexes it directly, so an id with a new
    /// leading digit needs an entry here or the lookup throws.
    /// </summary>
    private static readonly Dictionary<int, Rgba> CareerColour = new()
    {
        [1] = Rgba.Hex(0x66AAFF), [2] = Rgba.Hex(0x88FF88), [3] = Rgba.Hex(0xFF7744), [4] = Rgba.Hex(0xCC88FF),
        [8] = Rgba.Hex(0xFF3030), [9] = Rgba.Hex(0xFFE080),
    };

    /// <summary>Every effect the tables and clip events name, by kind.</summary>
    public static IEnumerable<(string Name, string Kind, Rgba Colour)> All()
    {
        var skills = new List<int>();
        // Gives 101 to 106, 201 to 206, and so on up to 406.
        for (var c = 1; c <= 4; c++) for (var i = 1; i <= 6; i++) skills.Add(c * 100 + i);
        skills.AddRange([8001, 8002, 9001, 9002]);
        foreach (var id in skills)
        {
            // Four-digit ids divide by 1000 and three-digit ones by 100: 8001 gives 8, 203 gives
            // 2.
            var colour = CareerColour[id >= 1000 ? id / 1000 : id / 100];
            yield return ("fx_self_" + id, "cast", colour);
            // the archer's and the mage's first three skills fly their skill effect from the caster to the target
            var flies = id / 100 is 2 or 4 && id % 100 <= 3;
            // For example 201 is a projectile, 204 a blast and 101 a slash. The four-digit ids end
            // in 01 or 02 and 8001 / 100 is 80, so they come out as slashes.
            yield return ("fx_skill_" + id, flies ? "projectile" : id % 100 >= 4 && id < 1000 ? "blast" : "slash", colour);
        }
        // These are the same six ids that count as flying in the loop above; keep the two in step.
        foreach (var id in new[] { 201, 202, 203, 401, 402, 403 })
            yield return ("fx_fly_" + id, "projectile", CareerColour[id / 100]);
        yield return ("fx_hit_common", "hit", Rgba.Hex(0xFFC860));
        yield return ("fx_levelup", "levelup", Rgba.Hex(0xFFD040));
        yield return ("fx_refresh", "refresh", Rgba.Hex(0x80FFE0));
        yield return ("fx_die", "smoke", Rgba.Hex(0x606060));
        yield return ("fx_jump_dust", "dust", Rgba.Hex(0xB0A080));
        yield return ("fx_vip_aura", "aura", Rgba.Hex(0xFFD040));
        yield return ("fx_state_vip", "aura", Rgba.Hex(0xFFE890));
        yield return ("fx_state_stun", "stars", Rgba.Hex(0xFFFF60));
        yield return ("fx_wanfa_orb", "orb", Rgba.Hex(0xCC88FF));
        yield return ("fx_yaowang_aura", "aura", Rgba.Hex(0xC02020));
        yield return ("fx_yaowang_hand", "orb", Rgba.Hex(0xFF4020));
        yield return ("fx_select", "ring", Rgba.Hex(0xFF4040));
        // the ground-tap marker of the role input
        yield return ("scence_diandi", "tap", Rgba.Hex(0x60FF90));
        yield return ("8_fbjdyindao_e", "arrow", Rgba.Hex(0x40FF80));
        for (var c = 1; c <= 4; c++) yield return ("fx_body_glow_" + c, "aura", CareerColour[c]);
    }

    public static void Write(Output o, ulong seed)
    {
        // Only Smoke draws numbers from this generator; Sprite accepts it and leaves it untouched.
        // A draw added before Smoke would therefore change the smoke picture for the same seed.
        var rng = Rng.For(seed, "fx/textures");
        o.Write("bundles/res/fx/textures/spark.png", Sprite(rng, 32, 0.5f, 2.2f).EncodePng());
        o.Write("bundles/res/fx/textures/glow.png", Sprite(rng, 64, 1f, 1.3f).EncodePng());
        o.Write("bundles/res/fx/textures/smoke.png", Smoke(rng, 64).EncodePng());
        o.Write("bundles/res/fx/textures/ring.png", RingTex(64).EncodePng());
        o.Write("bundles/res/fx/textures/star.png", Star(32).EncodePng());
        o.Write("bundles/res/fx/textures/arrow.png", Arrow(64).EncodePng());
        // Six textures times two suffixes give twelve materials, such as "smoke_alpha"; System
        // builds the same names from its texture and blend arguments.
        foreach (var tex in new[] { "spark", "glow", "smoke", "ring", "star", "arrow" })
            foreach (var (suffix, shader) in new[] { ("_add", "Particles/Additive"), ("_alpha", "Particles/Alpha Blended") })
                o.WriteText($"bundles/res/fx/textures/{tex}{suffix}.material.json",
                    $"{{ \"shader\": \"{shader}\", \"color\": [1, 1, 1, 1], \"renderQueue\": 3000, \"mainTexture\": \"{tex}\" }}\n");
        // The folder is lowercased while the file keeps the spelling of the name.
        foreach (var (name, kind, colour) in All())
            o.WriteText($"bundles/res/fx/{name.ToLowerInvariant()}/{name}.template.json", Template(name, kind, colour));
    }

    /// <summary>
    /// Builds a new object per call, because a JSON node can sit under only one parent.
    /// </summary>
    private static JsonObject Tex(string asset) => new() { ["bundle"] = TextureBundle, ["asset"] = asset };

    /// <summary>
    /// Maps 0..255 channels to 0..1, so 0x66 = 102 becomes 0.4. Opacity comes from the parameter,
    /// not from the colour.
    /// </summary>
    private static JsonArray Col(Rgba c, float a = 1) => new(R(c.R / 255f), R(c.G / 255f), R(c.B / 255f), R(a));

    /// <summary>
    /// Rounds to three decimals and turns negative zero into plain zero. A rise of 0 makes the
    /// gravity term -0, which compares equal to 0 but would be written as "-0".
    /// </summary>
    private static float R(float v) => MathF.Round(v, 3) is var r && r == 0 ? 0 : r;

    private static JsonArray Range(float a, float b) => new(a, b);

    /// <summary>One particle system and its renderer, in the engine's template fields. <paramref name="rise"/> is the
    /// particles' own lift in m/s² (negative falls); <paramref name="endSize"/> and <paramref name="endAlpha"/> are
    /// the size factor and opacity a particle ends its life with.</summary>
    private static JsonObject[] System(string texture, Rgba colour, float duration, bool loop, float rate, int burst,
        (float, float) life, (float, float) speed, (float, float) size, string shape, float radius, float rise = 0,
        float endSize = 1, float endAlpha = 0, int max = 64, string blend = "additive")
    {
        // Only "cone" and "line" have a case of their own. "circle", "sphere" and "point" share
        // the sphere, and "point" has its shape switched off further down.
        var (shapeType, angle) = shape switch { "cone" => ("Cone", 25f), "line" => ("Edge", 0f), _ => ("Sphere", 0f) };
        // The two lifetime curves are flat lists of keys. Colour holds time, r, g, b, a twice,
        // staying white and ending at endAlpha; size starts at factor 1 and ends at endSize.
        // Gravity is the rise with its sign turned, in units of 9.81: a rise of 3 gives -0.306,
        // which lifts.
        var f = new JsonObject
        {
            ["duration"] = duration, ["loop"] = loop, ["maxParticles"] = max,
            ["rateOverTime"] = rate,
            ["startLifetime"] = Range(life.Item1, life.Item2), ["startSpeed"] = Range(speed.Item1, speed.Item2),
            ["startSize"] = Range(size.Item1, size.Item2),
            ["startColor"] = Col(colour),
            ["colorOverLifetime"] = new JsonArray(0, 1, 1, 1, 1, 1, 1, 1, 1, R(endAlpha)),
            ["sizeOverLifetime"] = new JsonArray(0, 1, 0, 0, 1, R(endSize), 0, 0),
            ["gravityModifier"] = R(-rise / 9.81f),
            ["shapeType"] = shapeType, ["shapeRadius"] = radius, ["shapeAngle"] = angle,
        };
        // Without a shape the particles start at the node itself, which the single-sprite systems
        // rely on to stay centred.
        if (shape == "point") f["shape"] = false;
        // A burst is released at once at time 0. With burst 0 the field is left out and particles
        // come from the rate alone.
        if (burst > 0) f["bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = burst });
        // Any blend string other than "additive" selects the alpha material.
        var material = texture + (blend == "additive" ? "_add" : "_alpha");
        return
        [
            new JsonObject { ["type"] = "ParticleSystem", ["fields"] = f },
            new JsonObject { ["type"] = "ParticleSystemRenderer", ["fields"] = new JsonObject { ["material"] = Tex(material) } },
        ];
    }

    /// <summary>
    /// Recurring pattern in the cases: rate 0, burst 1, speed 0 and "point" make one standing
    /// sprite that only grows, shrinks or fades, while a rate or a larger burst makes a cloud.
    /// </summary>
    private static string Template(string name, string kind, Rgba c)
    {
        var components = new List<JsonObject>();
        var children = new JsonArray();
        switch (kind)
        {
            case "cast":
                // a glow round the caster's body and sparks rising off the ground about it
                components.AddRange(System("glow", c, 0.6f, false, 0, 1, (0.6f, 0.6f), (0, 0), (2.2f, 2.2f), "point", 0, endSize: 1.5f));
                // Shrinks from 1.4 to 1.4 * 0.6 = 0.84 while the root's glow grows from 2.2 to
                // 3.3.
                children.Add(Child("core", [0, 0.9f, 0], System("glow", c, 0.5f, false, 0, 1, (0.45f, 0.45f), (0, 0), (1.4f, 1.4f), "point", 0, endSize: 0.6f)));
                // 60 per second over 0.5 s is 30, plus the burst of 24 makes 54, so the default
                // cap of 64 would also hold them.
                children.Add(Child("sparks", [0, 0.2f, 0], System("spark", c, 0.5f, false, 60, 24, (0.5f, 0.9f), (1.5f, 3f), (0.1f, 0.22f), "circle", 0.5f, rise: -2, max: 80)));
                break;
            case "slash":
                components.AddRange(System("spark", c, 0.3f, false, 0, 36, (0.25f, 0.5f), (3, 6), (0.12f, 0.26f), "cone", 0.25f));
                children.Add(Child("flash", Array.Empty<float>(), System("glow", c, 0.2f, false, 0, 1, (0.3f, 0.3f), (0, 0), (1.2f, 1.2f), "point", 0, endSize: 1.8f)));
                break;
            case "blast":
                // The ring opens from 0.5 to 0.5 * 8 = 4.
                components.AddRange(System("ring", c, 0.5f, false, 0, 1, (0.6f, 0.6f), (0, 0), (0.5f, 0.5f), "point", 0, endSize: 8, blend: "additive"));
                children.Add(Child("burst", [0, 0.3f, 0], System("spark", c, 0.5f, false, 0, 40, (0.5f, 1f), (2, 5), (0.08f, 0.2f), "sphere", 0.5f, rise: 3, max: 80)));
                // Additive blending can only brighten what lies behind it, so the darkened smoke
                // needs the alpha material.
                children.Add(Child("smoke", Array.Empty<float>(), System("smoke", c.Scale(0.5f), 0.8f, false, 0, 8, (0.8f, 1.2f), (0.5f, 1), (0.6f, 1f), "circle", 1f, endSize: 2, blend: "alpha")));
                break;
            case "projectile":
                // The particle lives 1 s, as long as the loop, so the next one takes over as it
                // dies. Size and opacity end as they began and the cap is 1, which together give a
                // steady glow without pulsing or doubling.
                components.AddRange(System("glow", c, 1f, true, 0, 1, (1f, 1f), (0, 0), (0.9f, 0.9f), "point", 0, endSize: 1, endAlpha: 1, max: 1));
                // At 80 per second and at most 0.45 s of life, about 36 sparks are alive at once,
                // under the cap of 48. Raise the cap along with the rate or life.
                children.Add(Child("trail", Array.Empty<float>(), System("spark", c, 1f, true, 80, 0, (0.25f, 0.45f), (0, 0.3f), (0.08f, 0.2f), "sphere", 0.15f, max: 48)));
                break;
            case "hit":
                // sparks thrown out of the body and a flash larger than it, so the hit shows round the one it lands on
                components.AddRange(System("spark", c, 0.2f, false, 0, 30, (0.25f, 0.4f), (3, 6), (0.12f, 0.24f), "sphere", 0.2f));
                children.Add(Child("flash", Array.Empty<float>(), System("glow", c, 0.15f, false, 0, 1, (0.3f, 0.3f), (0, 0), (1.8f, 1.8f), "point", 0, endSize: 1.5f)));
                break;
            case "levelup":
                // 50 per second for 1.5 s makes 75 sparks in total, which is above the default cap
                // of 64, hence max 100.
                components.AddRange(System("spark", c, 1.5f, false, 50, 0, (0.8f, 1.4f), (1.5f, 3), (0.06f, 0.14f), "circle", 0.6f, rise: -1, max: 100));
                children.Add(Child("ring", [0, 0.05f, 0], System("ring", c, 0.8f, false, 0, 1, (0.8f, 0.8f), (0, 0), (0.5f, 0.5f), "point", 0, endSize: 5)));
                break;
            case "refresh":
                // An end size below 1 closes the ring, from 2.5 to 0.5, where the level-up ring
                // opens.
                components.AddRange(System("ring", c, 0.6f, false, 0, 1, (0.6f, 0.6f), (0, 0), (2.5f, 2.5f), "point", 0, endSize: 0.2f));
                children.Add(Child("rise", Array.Empty<float>(), System("spark", c, 0.8f, false, 40, 0, (0.5f, 0.9f), (1, 2), (0.05f, 0.1f), "circle", 0.8f, rise: -1.5f)));
                break;
            case "smoke":
                components.AddRange(System("smoke", c, 0.6f, false, 0, 12, (0.8f, 1.4f), (0.4f, 1.2f), (0.4f, 0.8f), "sphere", 0.4f, rise: -0.3f, endSize: 2.2f, blend: "alpha"));
                break;
            case "dust":
                components.AddRange(System("smoke", c, 0.3f, false, 0, 10, (0.4f, 0.7f), (0.6f, 1.4f), (0.2f, 0.4f), "circle", 0.3f, endSize: 2, blend: "alpha"));
                break;
            case "aura":
                // Roughly 12 * 1.6 = 19 particles live at once, so the default cap is enough.
                components.AddRange(System("glow", c, 2f, true, 12, 0, (1f, 1.6f), (0.2f, 0.6f), (0.3f, 0.6f), "circle", 0.5f, rise: -0.5f, endSize: 0.4f));
                break;
            case "stars":
                // Stars end at half opacity, so they vanish at death instead of fading out fully.
                components.AddRange(System("star", c, 1f, true, 6, 3, (0.8f, 1f), (0.3f, 0.5f), (0.12f, 0.18f), "circle", 0.3f, endAlpha: 0.5f, max: 8, blend: "alpha"));
                break;
            case "orb":
                // Steady in the same way as the projectile's glow: life equals loop length, cap 1,
                // no change of size or opacity.
                components.AddRange(System("glow", c, 1f, true, 0, 1, (1f, 1f), (0, 0), (0.4f, 0.4f), "point", 0, endSize: 1, endAlpha: 1, max: 1));
                children.Add(Child("motes", Array.Empty<float>(), System("spark", c, 1f, true, 20, 0, (0.4f, 0.7f), (0.2f, 0.5f), (0.03f, 0.07f), "sphere", 0.25f, max: 20)));
                break;
            case "ring":
                components.AddRange(System("ring", c, 1f, true, 0, 1, (1f, 1f), (0, 0), (1.6f, 1.6f), "point", 0, endSize: 1, endAlpha: 1, max: 1, blend: "alpha"));
                break;
            case "tap":
                // one ring that opens and fades where the ground was tapped
                components.AddRange(System("ring", c, 0.6f, false, 0, 1, (0.6f, 0.6f), (0, 0), (0.5f, 0.5f), "point", 0, endSize: 2.4f, endAlpha: 0, max: 1, blend: "alpha"));
                break;
            case "arrow":
                // An arrow moves 1.2 units per second for 1 s while it fades, so it covers 1.2
                // units before the end.
                components.AddRange(System("arrow", c, 1f, true, 3, 1, (1f, 1f), (1.2f, 1.2f), (0.6f, 0.6f), "line", 0, endAlpha: 0, max: 4, blend: "alpha"));
                break;
            // A kind yielded by All needs a case above, or generation stops here.
            default: throw new ArgumentException("unknown effect kind " + kind);
        }
        var root = new JsonObject { ["name"] = name, ["components"] = new JsonArray(components.ToArray<JsonNode>()) };
        // Effects with a single system carry no children field.
        if (children.Count > 0) root["children"] = children;
        return Hud.Json(root);
    }

    private static JsonObject Child(string name, float[] position, JsonObject[] system)
    {
        var o = new JsonObject { ["name"] = name };
        // Only a position of exactly three numbers is written; the empty array passed by several
        // cases leaves the field out.
        if (position.Length == 3) o["position"] = new JsonArray(position[0], position[1], position[2]);
        o["components"] = new JsonArray(system.ToArray<JsonNode>());
        return o;
    }

    // ---- particle textures: white shapes, tinted by the particle colour ----

    private static Image Sprite(Rng rng, int size, float falloff, float power)
    {
        var img = new Image(size, size);
        // The middle lies between pixels, 15.5 for size 32, so the picture is symmetric. Distance
        // d is 1 at the middle of an edge and about 1.41 in a corner, which is why the falloff
        // below is clamped.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                // With falloff 1 the base is 1 - d and reaches the edge; with 0.5 it is 1 - 1.5d
                // and ends at two thirds of the way. A higher power narrows the bright centre.
                var a = MathF.Pow(Math.Clamp(1 - d / falloff * 0.5f - d * 0.5f, 0, 1), power);
                img.Set(x, y, new Rgba(255, 255, 255, (byte)(a * 255)));
            }
        _ = rng;
        return img;
    }

    private static Image Smoke(Rng rng, int size)
    {
        var img = new Image(size, size);
        var c = (size - 1) / 2f;
        // ToArray fixes the six blobs once. Left lazy, the query would draw new random numbers for
        // every pixel. An offset of up to 0.3 and a radius of up to 0.7 of c keep a blob within
        // the picture.
        var blobs = Enumerable.Range(0, 6).Select(_ => (rng.Range(-0.3f, 0.3f) * c, rng.Range(-0.3f, 0.3f) * c, rng.Range(0.4f, 0.7f) * c)).ToArray();
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var a = 0f;
                foreach (var (bx, by, r) in blobs)
                {
                    var d = MathF.Sqrt((x - c - bx) * (x - c - bx) + (y - c - by) * (y - c - by)) / r;
                    // Taking the largest value instead of a sum keeps overlapping blobs at 1 or
                    // less.
                    a = MathF.Max(a, Math.Clamp(1 - d, 0, 1));
                }
                // Squaring softens the rims, and 200 caps the opacity: 0.5 becomes 50.
                img.Set(x, y, new Rgba(255, 255, 255, (byte)(a * a * 200)));
            }
        return img;
    }

    private static Image RingTex(int size)
    {
        var img = new Image(size, size);
        img.Ring(size / 2f, size / 2f, size / 2f - 1, size / 10f, new Rgba(255, 255, 255));
        return img;
    }

    private static Image Star(int size)
    {
        var img = new Image(size, size);
        var c = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                var ang = MathF.Atan2(dy, dx);
                // The cosine peaks five times per turn, giving five points. For size 32 the
                // outline runs between 16 * 0.95 = 15.2 at the tips and 16 * 0.1 * 0.95 = 1.52 in
                // the notches.
                var r = c * (0.55f + 0.45f * MathF.Cos(5 * ang)) * 0.95f;
                if (MathF.Sqrt(dx * dx + dy * dy) < r) img.Set(x, y, new Rgba(255, 255, 255));
            }
        return img;
    }

    private static Image Arrow(int size)
    {
        var img = new Image(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // a chevron pointing up (forward when laid on the ground)
                var u = MathF.Abs(x + 0.5f - size / 2f) / (size / 2f);
                var v = (y + 0.5f) / size;
                // Vertical distance to a line that starts at v = 0.25 in the middle column and
                // reaches 0.75 at the sides.
                var d = MathF.Abs(v - 0.25f - u * 0.5f);
                // Keeps a band 0.24 of the height thick and cuts the arms off short of the side
                // edges.
                if (d < 0.12f && u < 0.9f) img.Set(x, y, new Rgba(255, 255, 255));
            }
        return img;
    }
}
