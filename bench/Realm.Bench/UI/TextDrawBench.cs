/*
 * Compares the UI toolkit's text with raylib's DrawTextEx in a real window, using the same font
 * and strings on both sides. TextBenchSupport finds the font, extracts a single face that raylib
 * can load and picks ideographs the font contains. TextFrameBench keeps one host open and measures
 * repeated frames whose glyphs are already prepared. FirstGlyphsBench opens a new host per
 * iteration, so the cost of making the glyphs falls inside the measurement.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Realm.Engine;
using Realm.Engine.Raylib;
using Realm.Engine.UI;
using RaylibApi = Raylib_cs.Raylib;
using UiText = Realm.Engine.UI.Text;

namespace Realm.Bench.UI;

/// <summary>Text in the window: the UI toolkit against raylib's own font atlas and DrawTextEx (the floor).</summary>
internal static class TextBenchSupport
{
    public static string FontPath() => FontFiles.FindDefault(null, null) ?? throw new FileNotFoundException("content/fonts font");

    /// <summary>raylib reads one face from a font file; the collection's first face as a plain TrueType file.</summary>
    public static string FirstFaceAsTtf(string ttcPath)
    {
        var src = File.ReadAllBytes(ttcPath);
        // A file without the collection tag is already a single font, so its own path is returned
        // and nothing is written.
        if (!src.AsSpan().StartsWith("ttcf"u8)) return ttcPath;
        // A collection starts with a 4-byte tag, a 4-byte version and a 4-byte font count, so the
        // first face's offset sits at byte 12. Font files store numbers big-endian.
        var start = (int)BinaryPrimitives.ReadUInt32BigEndian(src.AsSpan(12));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(src.AsSpan(start + 4));
        using var output = new MemoryStream();
        // The face's directory is 12 bytes plus 16 per table: 10 tables give 172 bytes. Writing it
        // now reserves the space, and the tables follow at once, the first at byte 172.
        var header = src.AsSpan(start, 12 + tables * 16).ToArray();
        output.Write(header);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(rec + 12));
            // Table offsets in a collection count from the start of the whole file, so each is
            // replaced by the table's place in the new file. This must happen before the table is
            // written, while the stream position still marks its start. The padding below keeps
            // the next table on a 4-byte boundary.
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)output.Position);
            output.Write(src, offset, length);
            while (output.Position % 4 != 0) output.WriteByte(0);
        }
        // Goes back and overwrites the reserved directory, which now holds the corrected offsets.
        output.Position = 0;
        output.Write(header);
        var path = Path.Combine(Path.GetTempPath(), "realm-bench-face0.ttf");
        File.WriteAllBytes(path, output.ToArray());
        return path;
    }

    public static EngineOptions Options() => new()
    {
        MakeCurrent = false, EchoLogToConsole = false,
        PersistentDataPath = Path.Combine(Path.GetTempPath(), "realm-bench-" + Guid.NewGuid().ToString("N")),
    };

    /// <summary>The first <paramref name="count"/> CJK ideographs the font carries.</summary>
    public static int[] Ideographs(int count)
    {
        var font = Font.Load(FontPath());
        var list = new List<int>();
        // Stops at the requested count or at the end of the range, so a font with few ideographs
        // yields a shorter array.
        for (var cp = 0x4E00; cp < 0x9FFF && list.Count < count; cp++)
            if (font.HasGlyph(cp)) list.Add(cp);
        return list.ToArray();
    }
}

/// <summary>A frame showing 5,000 glyphs (Chinese and Latin) in 50 lines of 100.</summary>
[MemoryDiagnoser]
public class TextFrameBench
{
    private RaylibHost _host = null!;
    private Raylib_cs.Font _font;
    private string[] _lines = null!;

    [GlobalSetup]
    public void Setup()
    {
        var ideographs = TextBenchSupport.Ideographs(300);
        var sb = new StringBuilder();
        _lines = new string[50];
        for (var l = 0; l < _lines.Length; l++)
        {
            sb.Clear();
            // Every third character is a Latin letter, giving 34 letters and 66 ideographs per
            // line. The start shifts by 7 ideographs per line, so lines differ while drawing on
            // the same 300.
            for (var c = 0; c < 100; c++) sb.Append(c % 3 == 0 ? (char)('a' + (l + c) % 26) : (char)ideographs[(l * 7 + c) % ideographs.Length]);
            _lines[l] = sb.ToString();
        }
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench" }, TextBenchSupport.Options());
        _host.Engine.Time.TargetFrameRate = 0;
        var canvas = Ui.CreateCanvas(_host.Engine);
        UiSystem.Of(_host.Engine).DefaultFontPath = TextBenchSupport.FontPath();
        for (var l = 0; l < _lines.Length; l++)
        {
            var rt = Ui.CreateElement(canvas, "line" + l, new Vector2(0, 340 - l * 14), new Vector2(1280, 14));
            var text = rt.SceneObject.AddComponent<UiText>();
            text.FontSize = 12;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Value = _lines[l];
        }
        _host.Run(2); // glyphs rasterised once
        // Raylib's atlas gets just the distinct code points that the lines use, each once.
        var codepoints = _lines.SelectMany(l => l.EnumerateRunes().Select(r => r.Value)).Distinct().ToArray();
        // Loaded after the host has opened the window, because raylib uploads the atlas as a
        // texture and needs a graphics context. Cleanup unloads it before disposing the host for
        // the same reason.
        _font = RaylibApi.LoadFontEx(TextBenchSupport.FirstFaceAsTtf(TextBenchSupport.FontPath()), 12, codepoints, codepoints.Length);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RaylibApi.UnloadFont(_font);
        _host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDrawTextEx()
    {
        // Zero removes raylib's frame cap, so EndDrawing does not wait and hide the drawing cost.
        RaylibApi.SetTargetFPS(0);
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        for (var l = 0; l < _lines.Length; l++)
            RaylibApi.DrawTextEx(_font, _lines[l], new Vector2(0, l * 14), 12, 0, Raylib_cs.Color.White);
        RaylibApi.EndDrawing();
    }

    [Benchmark]
    public void UiToolkitText() => _host.Run(1);
}

/// <summary>
/// The first frame that shows 3,500 distinct Chinese glyphs: the toolkit rasterises them on demand into its pages;
/// raylib builds its whole atlas for the same code points before it can draw.
/// </summary>
[MemoryDiagnoser]
public class FirstGlyphsBench
{
    private int[] _ideographs = null!;
    private string[] _lines = null!;
    private RaylibHost? _host;
    private string _ttf = "";

    [GlobalSetup]
    public void Setup()
    {
        _ideographs = TextBenchSupport.Ideographs(3500);
        // Cuts the 3,500 code points into 35 lines of 100 with no repeats. The plain cast to char
        // works because this range lies below 0x10000, where one char holds a whole code point.
        _lines = Enumerable.Range(0, 35).Select(l => string.Concat(_ideographs.Skip(l * 100).Take(100).Select(c => (char)c))).ToArray();
        _ttf = TextBenchSupport.FirstFaceAsTtf(TextBenchSupport.FontPath());
    }

    /// <summary>
    /// A new host means no glyphs left over from the iteration before, which would turn a first
    /// display into an ordinary frame.
    /// </summary>
    [IterationSetup]
    public void Open()
    {
        _host = new RaylibHost(new RaylibHostOptions { Title = "bench" }, TextBenchSupport.Options());
        _host.Engine.Time.TargetFrameRate = 0;
        UiSystem.Of(_host.Engine).DefaultFontPath = TextBenchSupport.FontPath();
    }

    [IterationCleanup]
    public void Close()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public void RaylibAtlasAndFrame()
    {
        // Atlas building and unloading belong to the measured work here, unlike in TextFrameBench,
        // where the font is loaded in Setup.
        var font = RaylibApi.LoadFontEx(_ttf, 14, _ideographs, _ideographs.Length);
        RaylibApi.SetTargetFPS(0);
        RaylibApi.BeginDrawing();
        RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        for (var l = 0; l < _lines.Length; l++)
            RaylibApi.DrawTextEx(font, _lines[l], new Vector2(0, l * 20), 14, 0, Raylib_cs.Color.White);
        RaylibApi.EndDrawing();
        RaylibApi.UnloadFont(font);
    }

    [Benchmark]
    public void UiToolkitFirstFrame()
    {
        // Creating the canvas and its 35 texts is timed together with the frame that first shows
        // them.
        var canvas = Ui.CreateCanvas(_host!.Engine);
        for (var l = 0; l < _lines.Length; l++)
        {
            var rt = Ui.CreateElement(canvas, "line" + l, new Vector2(0, 340 - l * 20), new Vector2(1280, 20));
            var text = rt.SceneObject.AddComponent<UiText>();
            text.FontSize = 14;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.Value = _lines[l];
        }
        _host.Run(1);
    }
}
