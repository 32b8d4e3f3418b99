using System.Numerics;
using Realm.Engine.Rendering;
using Realm.Engine.Scene;

namespace Realm.Engine.Diagnostics;

/// <summary>
/// Lines of plain text drawn with a built-in 3×5 pixel font straight into the overlay: the frame counter and frame
/// time before any UI exists, and developer readouts that must not depend on fonts or assets.
/// </summary>
public sealed class DebugOverlay : IOverlayProducer
{
    // 3 columns × 5 rows, row-major from the top, bit 14 first
    private static readonly Dictionary<char, ushort> Glyphs = new()
    {
        ['0'] = 0b111_101_101_101_111, ['1'] = 0b010_110_010_010_111, ['2'] = 0b111_001_111_100_111,
        ['3'] = 0b111_001_111_001_111, ['4'] = 0b101_101_111_001_001, ['5'] = 0b111_100_111_001_111,
        ['6'] = 0b111_100_111_101_111, ['7'] = 0b111_001_010_010_010, ['8'] = 0b111_101_111_101_111,
        ['9'] = 0b111_101_111_001_111, ['A'] = 0b010_101_111_101_101, ['B'] = 0b110_101_110_101_110,
        ['C'] = 0b011_100_100_100_011, ['D'] = 0b110_101_101_101_110, ['E'] = 0b111_100_110_100_111,
        ['F'] = 0b111_100_110_100_100, ['G'] = 0b011_100_101_101_011, ['H'] = 0b101_101_111_101_101,
        ['I'] = 0b111_010_010_010_111, ['J'] = 0b001_001_001_101_010, ['K'] = 0b101_110_100_110_101,
        ['L'] = 0b100_100_100_100_111, ['M'] = 0b101_111_111_101_101, ['N'] = 0b110_101_101_101_101,
        ['O'] = 0b010_101_101_101_010, ['P'] = 0b110_101_110_100_100, ['Q'] = 0b010_101_101_110_011,
        ['R'] = 0b110_101_110_101_101, ['S'] = 0b011_100_010_001_110, ['T'] = 0b111_010_010_010_010,
        ['U'] = 0b101_101_101_101_111, ['V'] = 0b101_101_101_101_010, ['W'] = 0b101_101_111_111_101,
        ['X'] = 0b101_101_010_101_101, ['Y'] = 0b101_101_010_010_010, ['Z'] = 0b111_001_010_100_111,
        [':'] = 0b000_010_000_010_000, ['.'] = 0b000_000_000_000_010, ['-'] = 0b000_000_111_000_000,
        ['/'] = 0b001_001_010_100_100, ['%'] = 0b101_001_010_100_101, ['='] = 0b000_111_000_111_000,
        ['?'] = 0b111_001_011_000_010, [','] = 0b000_000_000_010_100, ['_'] = 0b000_000_000_000_111,
        ['+'] = 0b000_010_111_010_000, ['('] = 0b010_100_100_100_010, [')'] = 0b010_001_001_001_010,
        ['['] = 0b110_100_100_100_110, [']'] = 0b011_001_001_001_011, ['<'] = 0b001_010_100_010_001,
        ['>'] = 0b100_010_001_010_100, ['!'] = 0b010_010_010_000_010, ['#'] = 0b101_111_101_111_101,
        ['\''] = 0b010_010_000_000_000, ['*'] = 0b000_101_010_101_000,
    };

    /// <summary>Whether every character of the text has a glyph of its own (letters in either case, spaces
    /// included); any other character is drawn as '?'.</summary>
    public static bool CanDraw(string text)
    {
        foreach (var ch in text)
            if (ch != ' ' && !Glyphs.ContainsKey(char.ToUpperInvariant(ch))) return false;
        return true;
    }

    private readonly List<string> _lines = new();

    public int OverlayOrder { get; set; } = int.MaxValue;
    public Vector2 Origin { get; set; } = new(8, 8);
    /// <summary>Screen pixels per font pixel.</summary>
    public float Scale { get; set; } = 3;
    public Color Color { get; set; } = new(1f, 0.9f, 0.2f);
    /// <summary>When set, the first line shows the frame counter and frame time.</summary>
    public bool ShowFrameStats { get; set; } = true;

    /// <summary>When set, the frame's steps with their last times: the engine's, then the client's (F3 toggles).</summary>
    public bool ShowSteps { get; set; }

    /// <summary>Screen pixels per font pixel of the step table.</summary>
    public float StepScale { get; set; } = 2;

    public void SetLines(params string[] lines)
    {
        _lines.Clear();
        _lines.AddRange(lines);
    }

    public void BuildOverlay(Engine engine, OverlayDrawList list)
    {
        var y = Origin.Y;
        if (ShowFrameStats)
        {
            var t = engine.Time;
            DrawLine(list, $"FRAME {t.FrameCount}  {t.UnscaledDeltaTime * 1000f:0.0} MS", y);
            y += 7 * Scale;
        }
        foreach (var line in _lines)
        {
            DrawLine(list, line, y);
            y += 7 * Scale;
        }
        if (engine.Input.GetKeyDown(Input.Key.F3)) ShowSteps = !ShowSteps;
        if (ShowSteps) DrawSteps(engine, list);
    }

    /// <summary>The engine's steps and the client's named steps, each with its time in the last frame.</summary>
    public static IReadOnlyList<(string Name, string Time)> StepRows(Engine engine)
    {
        var rows = new List<(string, string)> { ("ENGINE", "MS") };
        foreach (var step in Enum.GetValues<FrameStep>())
            rows.Add((step.ToString(), Ms(engine.LastStepTime(step))));
        rows.Add(("", ""));
        rows.Add(("CLIENT", "MS"));
        if (engine.ClientSteps is { } client)
            foreach (var (name, filled, last) in client.Timings())
                rows.Add((name, filled ? Ms(last) : "-"));
        return rows;
    }

    private static string Ms(TimeSpan t) => t.TotalMilliseconds.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);

    // at the top right, clear of the frame line and of what the client writes at the left
    private void DrawSteps(Engine engine, OverlayDrawList list)
    {
        var line = 7 * StepScale;
        var x = Math.Max(Origin.X, engine.ScreenWidth - 26 * 4 * StepScale - Origin.X);
        var y = Origin.Y;
        foreach (var (name, time) in StepRows(engine))
        {
            DrawText(list, name, x, y, StepScale);
            DrawText(list, time, x + 4 * StepScale * 18, y, StepScale);
            y += line;
        }
    }

    private void DrawLine(OverlayDrawList list, string text, float y) => DrawText(list, text, Origin.X, y, Scale);

    /// <summary>One line of text in <see cref="Color"/> at <see cref="Scale"/>, its top left at a screen point: a
    /// label drawn straight into a producer's list, with no frame line and no step table.</summary>
    public void DrawLabel(OverlayDrawList list, Vector2 at, string text) => DrawText(list, text, at.X, at.Y, Scale);

    private void DrawText(OverlayDrawList list, string text, float x, float y, float scale)
    {
        var px = new Vector2(scale, scale);
        foreach (var raw in text)
        {
            var ch = char.ToUpperInvariant(raw);
            if (ch != ' ')
            {
                var bits = Glyphs.TryGetValue(ch, out var g) ? g : Glyphs['?'];
                for (var i = 0; i < 15; i++)
                    if ((bits & (1 << (14 - i))) != 0)
                        list.AddQuad(new Vector2(x + i % 3 * scale, y + i / 3 * scale), px, default, Color, TextureHandle.None);
            }
            x += 4 * scale;
        }
    }
}
