using System.Globalization;
using Realm.Engine.Scene;

namespace Realm.Engine.UI;

/// <summary>One character to show, after tags: its code point, where it came from in the source, its style;
/// <see cref="QuadWidth"/> above 0 marks an inline box of a &lt;quad/&gt; tag: no glyph, an advance of size × width.</summary>
public readonly record struct StyledChar(int Codepoint, int SourceIndex, int SourceLength, float Size, Color Color, bool Bold, bool Italic, float QuadWidth = 0)
{
    /// <summary>The code point a quad's box stands for (the object replacement character).</summary>
    public const int QuadCodepoint = 0xFFFC;
    public bool IsQuad => QuadWidth > 0;
}

/// <summary>
/// Splits rich text into styled characters. Tags: &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N&gt;, &lt;b&gt;, &lt;i&gt;,
/// each with its closing tag, and the self-closing &lt;quad size=N width=W .../&gt; (a box of N by N × W for an
/// inline image; other attributes are the image's own). A tag that is unknown, malformed, unclosed or closes nothing stays in the text as typed,
/// so a player's "&lt;3" or a broken translation still reads. The interface toolkit's own colour markup is read too:
/// "[RRGGBB]" or "[RRGGBBAA]" opens a colour and "[-]" closes the last one opened, by either form.
/// </summary>
public static class RichText
{
    private enum Kind : byte { Literal, Open, Close, Quad }

    private struct Token
    {
        public Kind Kind;
        public int Start, Length;
        public string Name;
        public Color Color;
        public float Size;
        public float Width;
        public bool Matched;
    }

    private static readonly System.Buffers.SearchValues<char> s_hex = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0), ["white"] = new(1, 1, 1), ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0),
        ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["fuchsia"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f), ["navy"] = new(0, 0, 0.5f), ["maroon"] = new(0.5f, 0, 0),
        ["olive"] = new(0.5f, 0.5f, 0), ["teal"] = new(0, 0.5f, 0.5f), ["silver"] = new(0.75f, 0.75f, 0.75f),
        ["darkblue"] = new(0, 0, 0.627f), ["lightblue"] = new(0.678f, 0.847f, 0.902f),
    };

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> s_namesBySpan = s_names.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Appends the characters of <paramref name="text"/> to <paramref name="into"/>.</summary>
    public static void Parse(string text, bool rich, float size, Color color, List<StyledChar> into) =>
        Parse(text.AsSpan(), rich, size, color, into);

    /// <summary>Appends the characters of <paramref name="text"/> to <paramref name="into"/>.</summary>
    public static void Parse(ReadOnlySpan<char> text, bool rich, float size, Color color, List<StyledChar> into)
    {
        if (!rich || text.IndexOfAny('<', '[') < 0)
        {
            AppendLiteral(text, 0, text.Length, size, color, false, false, into);
            return;
        }
        // the scratch lists of this thread: a chat row or a plate laid out makes no lists of its own
        var scratch = t_scratch ??= new Scratch();
        var tokens = scratch.Tokens;
        var colors = scratch.Colors;
        var sizes = scratch.Sizes;
        tokens.Clear();
        colors.Clear();
        sizes.Clear();
        Tokenize(text, tokens);
        Match(tokens, scratch.Open);
        int bold = 0, italic = 0;
        foreach (var t in tokens)
        {
            if (t.Kind == Kind.Quad)
            {
                into.Add(new StyledChar(StyledChar.QuadCodepoint, t.Start, t.Length, t.Size > 0 ? t.Size : sizes.Count > 0 ? sizes.Peek() : size,
                    colors.Count > 0 ? colors.Peek() : color, bold > 0, italic > 0, t.Width));
                continue;
            }
            if (t.Kind == Kind.Literal || !t.Matched)
            {
                AppendLiteral(text, t.Start, t.Length, sizes.Count > 0 ? sizes.Peek() : size, colors.Count > 0 ? colors.Peek() : color, bold > 0, italic > 0, into);
                continue;
            }
            var open = t.Kind == Kind.Open;
            switch (t.Name)
            {
                case "color": if (open) colors.Push(t.Color); else colors.Pop(); break;
                case "size": if (open) sizes.Push(t.Size); else sizes.Pop(); break;
                case "b": bold += open ? 1 : -1; break;
                case "i": italic += open ? 1 : -1; break;
            }
        }
    }

    private sealed class Scratch
    {
        public readonly List<Token> Tokens = new();
        public readonly List<int> Open = new();
        public readonly Stack<Color> Colors = new();
        public readonly Stack<float> Sizes = new();
    }

    [ThreadStatic] private static Scratch? t_scratch;

    /// <summary>The text without its valid tags.</summary>
    public static string Strip(string text)
    {
        var chars = new List<StyledChar>();
        Parse(text, true, 1, Color.White, chars);
        var sb = new System.Text.StringBuilder(chars.Count);
        foreach (var c in chars) sb.Append(text, c.SourceIndex, c.SourceLength);
        return sb.ToString();
    }

    private static void AppendLiteral(ReadOnlySpan<char> text, int start, int length, float size, Color color, bool bold, bool italic, List<StyledChar> into)
    {
        var end = start + length;
        for (var i = start; i < end; i++)
        {
            var ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                into.Add(new StyledChar(char.ConvertToUtf32(ch, text[i + 1]), i, 2, size, color, bold, italic));
                i++;
            }
            else
            {
                into.Add(new StyledChar(ch, i, 1, size, color, bold, italic));
            }
        }
    }

    private static void Tokenize(ReadOnlySpan<char> text, List<Token> tokens)
    {
        var literalStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            Token tag;
            if (text[i] == '<') { if (!TryTag(text, i, out tag)) continue; }
            else if (text[i] == '[') { if (!TryBracket(text, i, out tag)) continue; }
            else continue;
            if (i > literalStart) tokens.Add(new Token { Kind = Kind.Literal, Start = literalStart, Length = i - literalStart });
            tokens.Add(tag);
            i += tag.Length - 1;
            literalStart = i + 1;
        }
        if (literalStart < text.Length) tokens.Add(new Token { Kind = Kind.Literal, Start = literalStart, Length = text.Length - literalStart });
    }

    private static bool TryTag(ReadOnlySpan<char> text, int at, out Token tag)
    {
        tag = default;
        var close = text[(at + 1)..].IndexOf('>');
        if (close < 0) return false;
        close += at + 1;
        var body = text.Slice(at + 1, close - at - 1);
        tag.Start = at;
        tag.Length = close - at + 1;
        if (body.Length > 5 && body.StartsWith("quad", StringComparison.OrdinalIgnoreCase) && char.IsWhiteSpace(body[4]) && body[^1] == '/')
            return TryQuad(body[5..^1], ref tag);
        if (body.Length > 1 && body[0] == '/')
        {
            var name = KnownName(body[1..]);
            if (name is null) return false;
            tag.Kind = Kind.Close;
            tag.Name = name;
            return true;
        }
        var eq = body.IndexOf('=');
        var tagName = KnownName(eq < 0 ? body : body[..eq]);
        if (tagName is null) return false;
        tag.Kind = Kind.Open;
        tag.Name = tagName;
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        switch (tagName)
        {
            case "color": return eq >= 0 && TryColor(value, out tag.Color);
            case "size":
                return eq >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) && tag.Size > 0 && tag.Size < 1000;
            default: return eq < 0;
        }
    }

    /// <summary>"[RRGGBB]" and "[RRGGBBAA]" open a colour, "[-]" closes one; any other bracket is text ("[系统]").</summary>
    private static bool TryBracket(ReadOnlySpan<char> text, int at, out Token tag)
    {
        tag = default;
        var rest = text[(at + 1)..];
        var close = rest.IndexOf(']');
        if (close is not (1 or 6 or 8)) return false;
        var body = rest[..close];
        tag.Start = at;
        tag.Length = close + 2;
        tag.Name = "color";
        if (body is "-")
        {
            tag.Kind = Kind.Close;
            return true;
        }
        if (body.ContainsAnyExcept(s_hex)) return false;
        tag.Kind = Kind.Open;
        Span<char> hex = stackalloc char[9];
        hex[0] = '#';
        body.CopyTo(hex[1..]);
        return TryColor(hex[..(close + 1)], out tag.Color);
    }

    /// <summary>The attributes of a quad: size and width must be numbers when given; the rest is not ours to read.</summary>
    private static bool TryQuad(ReadOnlySpan<char> attributes, ref Token tag)
    {
        tag.Kind = Kind.Quad;
        tag.Width = 1;
        foreach (var range in attributes.SplitAny(" \t"))
        {
            var pair = attributes[range];
            var eq = pair.IndexOf('=');
            if (eq <= 0) continue;
            var key = pair[..eq];
            var value = pair[(eq + 1)..];
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size) || tag.Size <= 0 || tag.Size >= 1000) return false;
            }
            else if (key.Equals("width", StringComparison.OrdinalIgnoreCase))
            {
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Width) || tag.Width <= 0 || tag.Width >= 100) return false;
            }
        }
        return true;
    }

    private static string? KnownName(ReadOnlySpan<char> name) =>
        name.Equals("color", StringComparison.OrdinalIgnoreCase) ? "color"
        : name.Equals("size", StringComparison.OrdinalIgnoreCase) ? "size"
        : name.Equals("b", StringComparison.OrdinalIgnoreCase) ? "b"
        : name.Equals("i", StringComparison.OrdinalIgnoreCase) ? "i"
        : null;

    /// <summary>"#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length is not (3 or 6 or 8)) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length == 3)
                color = new Color(((v >> 8) & 0xF) * 17 / 255f, ((v >> 4) & 0xF) * 17 / 255f, (v & 0xF) * 17 / 255f);
            else if (hex.Length == 6)
                color = new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            else
                color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        return s_namesBySpan.TryGetValue(value, out color);
    }

    private static void Match(List<Token> tokens, List<int> open)
    {
        open.Clear();
        for (var i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.Kind == Kind.Open) { open.Add(i); continue; }
            if (t.Kind != Kind.Close) continue;
            var at = open.Count - 1;
            while (at >= 0 && !string.Equals(tokens[open[at]].Name, t.Name, StringComparison.Ordinal)) at--;
            if (at < 0) continue;
            // tags opened inside and never closed stay text
            var opener = tokens[open[at]];
            opener.Matched = true;
            tokens[open[at]] = opener;
            t.Matched = true;
            tokens[i] = t;
            open.RemoveRange(at, open.Count - at);
        }
    }
}
