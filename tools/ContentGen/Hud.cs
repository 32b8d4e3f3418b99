/*
 * Draws the interface art in memory and writes it as three PNG atlases, each with a small JSON
 * file per sprite that gives the atlas name, the pixel region and, for stretchable frames, the
 * border widths. Write runs the three atlas methods in turn; each paints a shared Image, calls
 * Sprite for every region and writes the PNG last. Regions in the HUD atlas are fixed by hand,
 * while icons and emoji sit in a grid of 32-pixel cells. Json is separate from the drawing: it
 * formats the map descriptions that Maps writes.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.ContentGen;

/// <summary>
/// Interface art as sprite atlases of the "ui" tree: "atlas/hud.ab" (joystick, skill buttons and their cooldown
/// masks, bars, frames), "atlas/icons.ab" (an icon per item and skill of the tables, named "item_&lt;icon&gt;" and
/// "skill_&lt;icon&gt;") and "atlas/emoji.ab" (the emoji sheet, "emoji_01" ...).
/// </summary>
public static partial class Hud
{
    /// <summary>
    /// Runs once per Output: Output.Write throws when the same path comes a second time, so a
    /// repeated call or a repeated sprite name stops the run.
    /// </summary>
    public static void Write(Output o, ulong seed)
    {
        WriteHud(o, Rng.For(seed, "hud"));
        WriteIcons(o, Rng.For(seed, "icons"));
        WriteEmoji(o);
    }

    /// <summary>
    /// The texture is named without folder or extension and must match the PNG written beside the
    /// sprite files, such as "hud" for hud.png. The border key is left out, not written as null,
    /// for sprites that don't stretch.
    /// </summary>
    private static void Sprite(Output o, string bundle, string name, string texture, int x, int y, int w, int h, int[]? border = null)
    {
        var s = new JsonObject { ["texture"] = texture, ["region"] = new JsonArray(x, y, w, h) };
        if (border is not null) s["border"] = new JsonArray(border[0], border[1], border[2], border[3]);
        o.WriteText($"bundles/ui/{bundle}/{name}.sprite.json", s.ToJsonString() + "\n");
    }

    private static void WriteHud(Output o, Rng rng)
    {
        // A new image is fully transparent, so whatever no shape touches stays see-through. Disc
        // and Ring blend over what is there while FillRect replaces it, so within a sprite the
        // fill comes before its rim, and a moved region must not run into its neighbour.
        var img = new Image(256, 256);
        var gold = Rgba.Hex(0xD8B060);
        var dark = Rgba.Hex(0x101018, 200);
        // joystick: base ring 128 px at (0,0), knob 64 px at (128,0)
        img.Disc(64, 64, 62, Rgba.Hex(0x000000, 90));
        img.Ring(64, 64, 62, 4, gold with { A = 200 });
        img.Ring(64, 64, 40, 2, gold with { A = 90 });
        img.Disc(160, 32, 30, Rgba.Hex(0xF0E0B0, 230));
        img.Ring(160, 32, 30, 3, gold);
        Sprite(o, "atlas/hud", "joystick_bg", "hud", 0, 0, 128, 128);
        Sprite(o, "atlas/hud", "joystick_knob", "hud", 128, 0, 64, 64);
        // skill button (64) at (192,0), attack button (64) at (128,64), cooldown mask (64) at (192,64)
        img.Disc(224, 32, 30, Rgba.Hex(0x20283A, 230));
        img.Ring(224, 32, 30, 3, gold);
        img.Disc(160, 96, 30, Rgba.Hex(0x5A1A1A, 240));
        img.Ring(160, 96, 30, 4, gold);
        img.Disc(224, 96, 29, Rgba.Hex(0x000000, 160));
        Sprite(o, "atlas/hud", "skill_btn", "hud", 192, 0, 64, 64);
        Sprite(o, "atlas/hud", "attack_btn", "hud", 128, 64, 64, 64);
        Sprite(o, "atlas/hud", "skill_cd_mask", "hud", 192, 64, 64, 64);
        // bars (nine-sliced, 64 x 16) from y = 128: back, hp, mp, exp, boss hp
        string[] bars = ["bar_back", "bar_hp", "bar_mp", "bar_exp", "bar_boss"];
        Rgba[] barColours = [Rgba.Hex(0x101010, 200), Rgba.Hex(0xD03030), Rgba.Hex(0x3070E0), Rgba.Hex(0xE0C040), Rgba.Hex(0x9A20C0)];
        for (var i = 0; i < bars.Length; i++)
        {
            // Five bars of 16 rows take y 128 to 207 at x 0 to 63, which is why the tip bubble
            // beside them starts at x 64.
            var y = 128 + i * 16;
            for (var yy = 0; yy < 16; yy++)
                for (var xx = 0; xx < 64; xx++)
                {
                    // A two-pixel rim, which the 4-pixel slice border below covers whole, so
                    // stretching the bar leaves the rim's thickness alone.
                    var edge = xx < 2 || yy < 2 || xx >= 62 || yy >= 14;
                    // Runs from 1.2 at the top row to 0.7 at the bottom, so a filled bar looks
                    // rounded; Scale clamps channels that would pass 255. The back, index 0, stays
                    // flat and takes the gold rim.
                    var shade = 1.2f - 0.5f * yy / 15f;
                    img.Set(xx, y + yy, edge ? (i == 0 ? gold : barColours[i].Scale(0.6f)) : barColours[i].Scale(i == 0 ? 1 : shade));
                }
            Sprite(o, "atlas/hud", bars[i], "hud", 0, y, 64, 16, [4, 4, 4, 4]);
        }
        // frames: a panel (64) at (64,128), the head frame (64) at (128,128), a slot (48) at (192,128), a tip bubble (64 x 48) at (64,192)
        img.FillRect(64, 128, 64, 64, dark);
        for (var k = 0; k < 3; k++)
        {
            // Each pass draws a one-pixel outline k pixels further in, giving a rim 3 pixels thick
            // that stays inside the 10-pixel slice border.
            img.FillRect(64 + k, 128 + k, 64 - 2 * k, 1, gold);
            img.FillRect(64 + k, 191 - k, 64 - 2 * k, 1, gold);
            img.FillRect(64 + k, 128 + k, 1, 64 - 2 * k, gold);
            img.FillRect(127 - k, 128 + k, 1, 64 - 2 * k, gold);
        }
        Sprite(o, "atlas/hud", "frame_panel", "hud", 64, 128, 64, 64, [10, 10, 10, 10]);
        img.Disc(160, 160, 30, Rgba.Hex(0x202020, 220));
        img.Ring(160, 160, 31, 4, gold);
        Sprite(o, "atlas/hud", "frame_head", "hud", 128, 128, 64, 64);
        img.FillRect(192, 128, 48, 48, Rgba.Hex(0x2A2A30, 230));
        img.BlendRect(194, 130, 44, 44, Rgba.Hex(0x000000, 80));
        for (var k = 0; k < 2; k++)
        {
            // k * 47 picks the first and the last row or column of the 48-pixel slot.
            img.FillRect(192, 128 + k * 47, 48, 1, gold);
            img.FillRect(192 + k * 47, 128, 1, 48, gold);
        }
        Sprite(o, "atlas/hud", "frame_slot", "hud", 192, 128, 48, 48, [6, 6, 6, 6]);
        img.FillRect(64, 192, 64, 48, Rgba.Hex(0xF4ECD8, 240));
        img.FillRect(64, 192, 64, 2, gold);
        img.FillRect(64, 238, 64, 2, gold);
        Sprite(o, "atlas/hud", "frame_tip", "hud", 64, 192, 64, 48, [8, 8, 8, 8]);
        // quality borders for icons (32 each) at (128..255, 192): white, green, blue, purple
        Rgba[] quality = [Rgba.Hex(0xE0E0E0), Rgba.Hex(0x40C040), Rgba.Hex(0x4080FF), Rgba.Hex(0xB050F0)];
        for (var q = 0; q < quality.Length; q++)
        {
            var x = 128 + q * 32;
            img.FillRect(x, 192, 32, 2, quality[q]); img.FillRect(x, 222, 32, 2, quality[q]);
            img.FillRect(x, 192, 2, 32, quality[q]); img.FillRect(x + 30, 192, 2, 32, quality[q]);
            // Names count from 1, quality_1 to quality_4. Only the rim is painted, so the icon
            // under it shows through the middle.
            Sprite(o, "atlas/hud", "quality_" + (q + 1), "hud", x, 192, 32, 32, [3, 3, 3, 3]);
        }
        _ = rng;
        o.Write("bundles/ui/atlas/hud/hud.png", img.EncodePng());
    }

    private static void WriteIcons(Output o, Rng rng)
    {
        var tables = Path.Combine(o.ContentDir, "tables");
        // Rows with an empty icon column get no sprite.
        var items = Csv.Read(Path.Combine(tables, "ItemConfig.csv")).Select(r => r["icon"]).Where(i => i.Length > 0);
        var skills = Csv.Read(Path.Combine(tables, "SkillConfig.csv")).Select(r => r["icon"]).Where(i => i.Length > 0);
        // Several rows may share an icon, and Distinct keeps that from writing one sprite path
        // twice. The ordinal sort makes the cell of an icon depend on the set of names, not on the
        // order of table rows.
        var names = items.Select(i => "item_" + i).Concat(skills.Select(i => "skill_" + i)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        const int cell = 32, perRow = 8;
        // Rounds up: 9 names give (9 + 7) / 8 = 2 rows. Image allows 512 pixels, so 16 rows or 128
        // names are the limit before its constructor throws.
        var rows = (names.Count + perRow - 1) / perRow;
        // At least one row high, because Image refuses a height of zero when both tables name no
        // icon.
        var img = new Image(cell * perRow, Math.Max(cell, rows * cell));
        for (var i = 0; i < names.Count; i++)
        {
            int x = i % perRow * cell, y = i / perRow * cell;
            // Keyed by the icon's name and a constant 0 instead of the run's seed, so another seed
            // doesn't recolour the icons.
            var hue = Rng.For(0, names[i]).Next();
            var main = Hsv(hue, 0.6f, 0.85f);
            img.FillRect(x + 1, y + 1, cell - 2, cell - 2, Hsv(hue, 0.5f, 0.3f));
            if (names[i].StartsWith("skill_", StringComparison.Ordinal))
            {
                img.Disc(x + 16, y + 16, 11, main);
                img.Disc(x + 16, y + 16, 5, Rgba.Hex(0xFFFFFF, 200));
            }
            else
            {
                img.FillRect(x + 8, y + 8, 16, 16, main);
                img.FillRect(x + 12, y + 4, 8, 4, main.Scale(0.7f));
            }
            Sprite(o, "atlas/icons", names[i], "icons", x, y, cell, cell);
        }
        _ = rng;
        o.Write("bundles/ui/atlas/icons/icons.png", img.EncodePng());
    }

    private static void WriteEmoji(Output o)
    {
        const int cell = 32;
        var img = new Image(cell * 8, cell * 4);
        for (var i = 0; i < 32; i++)
        {
            float cx = i % 8 * cell + 16, cy = i / 8 * cell + 16;
            // Five hues against four moods repeat only after 20 emoji, and from the 17th on a drop
            // is added, so all 32 differ: number 1 and number 21 share hue and face, but only the
            // latter has the drop.
            img.Disc(cx, cy, 14, Hsv(0.12f + 0.02f * (i % 5), 0.8f, 1f));
            var eye = Rgba.Hex(0x302010);
            var mood = i % 4; // smile, frown, surprise, wink
            img.Disc(cx - 5, cy - 4, 2, eye);
            if (mood == 3) img.FillRect((int)cx + 3, (int)cy - 4, 5, 1, eye); else img.Disc(cx + 5, cy - 4, 2, eye);
            switch (mood)
            {
                // Rows count downwards, so the middle of the mouth at cy + 8 lies below its ends
                // at cy + 5 and reads as a smile; the frown's ends drop from cy + 6 to cy + 9.
                case 0 or 3: for (var x = -6; x <= 6; x++) img.Set((int)cx + x, (int)(cy + 5 + 3 - x * x / 12f), eye); break;
                case 1: for (var x = -6; x <= 6; x++) img.Set((int)cx + x, (int)(cy + 6 + x * x / 12f), eye); break;
                default: img.Ring(cx, cy + 6, 3, 1.5f, eye); break;
            }
            if (i >= 16) img.Disc(cx + 9, cy - 9, 3, Rgba.Hex(0x60A0FF, 220)); // a drop of sweat or a tear
            Sprite(o, "atlas/emoji", $"emoji_{i + 1:00}", "emoji", i % 8 * cell, i / 8 * cell, cell, cell);
        }
        o.Write("bundles/ui/atlas/emoji/emoji.png", img.EncodePng());
    }

    private static Rgba Hsv(float h, float s, float v)
    {
        // Wraps any hue into 0 to 1, negatives too, then splits the circle into six sectors: -0.25
        // becomes 0.75, so 4.5, sector 4 with f = 0.5.
        h = (h % 1 + 1) % 1 * 6;
        var i = (int)h;
        var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        // Each sector holds one channel at v, one at p and moves the third along q or t. Hue 0.5
        // with s = v = 1 gives sector 3, f = 0, so (0, 1, 1), cyan.
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return new Rgba((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    /// <summary>Indented JSON with lists of numbers kept on one line, so descriptions stay readable.</summary>
    internal static string Json(JsonNode n) =>
        NumberList().Replace(n.ToJsonString(new JsonSerializerOptions { WriteIndented = true }),
            m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]") + "\n";

    /// <summary>
    /// Matches a bracket pair holding only numbers, commas and white space, so an empty list or a
    /// list of objects or strings keeps its indented form.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\[\s*(-?[0-9.eE+-]+(?:\s*,\s*-?[0-9.eE+-]+)*)\s*\]")]
    private static partial System.Text.RegularExpressions.Regex NumberList();
}
