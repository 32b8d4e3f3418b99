/*
 * Turns script text into the token list that the parser walks by index. Read makes a single pass
 * with one position and one line counter. It hands both by reference to the helpers that skip
 * comments or read strings, so each helper must leave the position just past what it consumed and
 * count the line breaks it crossed. Strings come back decoded, while numbers are checked for form
 * but kept as written. The list closes with an End token, which lets a parser look at the current
 * token without testing for the end of the list. Malformed input throws LuaSyntaxException instead
 * of giving a partial list.
 */
using System.Globalization;
using System.Text;

namespace Realm.Content.Scripts;

internal enum TokenKind { Name, Keyword, String, Number, Symbol, End }

/// <summary>One token of a script; <see cref="Text"/> is a string's value, a name, a keyword or the symbol.</summary>
internal readonly record struct Token(TokenKind Kind, string Text, int Line)
{
    /// <summary>
    /// The kind is tested as well as the text, so a string literal whose value is "end" or "(" is
    /// not taken for the keyword or the symbol.
    /// </summary>
    public bool Is(string symbolOrKeyword) => (Kind is TokenKind.Symbol or TokenKind.Keyword) && Text == symbolOrKeyword;
}

/// <summary>A script that is not valid Lua; <see cref="Line"/> is where it stops making sense.</summary>
internal sealed class LuaSyntaxException(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>Lua 5.4's tokens: names, keywords, strings (short and long, with every escape), numbers and symbols;
/// comments and white space are dropped.</summary>
internal static class LuaLexer
{
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    };

    // longest first, so that ">>" wins over ">"
    private static readonly string[] Symbols =
    [
        "...", "..", "::", "<<", ">>", "//", "==", "~=", "<=", ">=",
        "+", "-", "*", "/", "%", "^", "#", "&", "~", "|", "<", ">", "=", "(", ")", "{", "}", "[", "]", ";", ":", ",", ".",
    ];

    public static List<Token> Read(string text)
    {
        var tokens = new List<Token>();
        var i = 0;
        var line = 1;
        // a first line starting with '#' is the interpreter's line, not Lua
        if (text.StartsWith('#'))
            while (i < text.Length && text[i] != '\n') i++;
        while (true)
        {
            SkipSpaceAndComments(text, ref i, ref line);
            if (i >= text.Length)
            {
                tokens.Add(new Token(TokenKind.End, "<end>", line));
                return tokens;
            }
            var c = text[i];
            // Long strings and some escapes move line forward while they are read, so the starting
            // line is saved first and the token carries that one.
            var start = line;
            if (char.IsAsciiLetter(c) || c == '_')
            {
                var from = i;
                while (i < text.Length && (char.IsAsciiLetterOrDigit(text[i]) || text[i] == '_')) i++;
                var word = text[from..i];
                tokens.Add(new Token(Keywords.Contains(word) ? TokenKind.Keyword : TokenKind.Name, word, start));
            }
            else if (char.IsAsciiDigit(c) || (c == '.' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1])))
                tokens.Add(new Token(TokenKind.Number, ReadNumber(text, ref i, line), start));
            else if (c is '"' or '\'')
                tokens.Add(new Token(TokenKind.String, ReadShortString(text, ref i, ref line), start));
            else if (c == '[' && LongBracketLevel(text, i) >= 0)
                tokens.Add(new Token(TokenKind.String, ReadLong(text, ref i, ref line), start));
            else
            {
                // Reached only when no other kind of token fits: ".5" has already gone to the
                // number branch and "[[" to the long string branch, so a "." or "[" seen here is a
                // plain symbol. Near the end of the text a longer symbol fails to match because
                // the comparison runs out of characters.
                var s = Array.Find(Symbols, x => string.CompareOrdinal(text, i, x, 0, x.Length) == 0)
                    ?? throw new LuaSyntaxException(line, "unexpected symbol '" + c + "'");
                i += s.Length;
                tokens.Add(new Token(TokenKind.Symbol, s, start));
            }
        }
    }

    private static void SkipSpaceAndComments(string text, ref int i, ref int line)
    {
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '\n') { line++; i++; }
            else if (char.IsWhiteSpace(c)) i++;
            else if (c == '-' && i + 1 < text.Length && text[i + 1] == '-')
            {
                // After the two dashes, a long bracket makes a comment that can span lines, and
                // ReadLong consumes it with its value thrown away. Otherwise the comment ends
                // before the line break, which the outer loop then counts. "--[x" opens no long
                // bracket and so is an ordinary one-line comment.
                i += 2;
                if (i < text.Length && text[i] == '[' && LongBracketLevel(text, i) >= 0) ReadLong(text, ref i, ref line);
                else
                    while (i < text.Length && text[i] != '\n') i++;
            }
            else return;
        }
    }

    // "[[" is level 0, "[==[" level 2; -1 when no long bracket opens here
    private static int LongBracketLevel(string text, int i)
    {
        // Expects text[i] to be '['. For "[==[" at index 0, j stops at 3 and the level is 3 - 0 -
        // 1 = 2.
        var j = i + 1;
        while (j < text.Length && text[j] == '=') j++;
        return j < text.Length && text[j] == '[' ? j - i - 1 : -1;
    }

    /// <summary>
    /// Serves both long strings and long comments. Callers must have checked that a long bracket
    /// opens at i, since a level of -1 would break the arithmetic below.
    /// </summary>
    private static string ReadLong(string text, ref int i, ref int line)
    {
        var level = LongBracketLevel(text, i);
        var start = line;
        // Skips both brackets and the equals signs between them, which is 4 characters at level 2.
        i += level + 2;
        // a line break right after the opening bracket is not part of the string
        if (i < text.Length && text[i] == '\r') i++;
        if (i < text.Length && text[i] == '\n') { line++; i++; }
        var close = "]" + new string('=', level) + "]";
        // Only a closing bracket of the same level ends the text, so "]]" inside "[==[ ... ]==]"
        // is content. Backslashes have no meaning here. When no closing bracket is found, the
        // error names the line of the opening one.
        var end = text.IndexOf(close, i, StringComparison.Ordinal);
        if (end < 0) throw new LuaSyntaxException(start, "unfinished long string or comment");
        var value = text[i..end];
        line += value.Count(ch => ch == '\n');
        i = end + close.Length;
        return value;
    }

    /// <summary>
    /// Starts on the opening quote and returns the decoded value with i just past the matching one.
    /// The other kind of quote is ordinary content, and a bare line break ends the attempt with an
    /// error.
    /// </summary>
    private static string ReadShortString(string text, ref int i, ref int line)
    {
        var quote = text[i++];
        var value = new StringBuilder();
        while (true)
        {
            if (i >= text.Length || text[i] == '\n') throw new LuaSyntaxException(line, "unfinished string");
            var c = text[i++];
            if (c == quote) return value.ToString();
            if (c != '\\')
            {
                value.Append(c);
                continue;
            }
            if (i >= text.Length) throw new LuaSyntaxException(line, "unfinished string");
            var e = text[i++];
            switch (e)
            {
                case 'n': value.Append('\n'); break;
                case 't': value.Append('\t'); break;
                case 'r': value.Append('\r'); break;
                case 'a': value.Append('\a'); break;
                case 'b': value.Append('\b'); break;
                case 'f': value.Append('\f'); break;
                case 'v': value.Append('\v'); break;
                case '\\' or '"' or '\'': value.Append(e); break;
                case '\n': value.Append('\n'); line++; break;
                // A backslash before "\r\n" gives one '\n' and counts one line, so the value does
                // not depend on the file's line endings.
                case '\r':
                    value.Append('\n');
                    line++;
                    if (i < text.Length && text[i] == '\n') i++;
                    break;
                // Drops all white space that follows, line breaks included, so a literal can
                // continue on an indented line without holding the break.
                case 'z':
                    while (i < text.Length && char.IsWhiteSpace(text[i]))
                    {
                        if (text[i] == '\n') line++;
                        i++;
                    }
                    break;
                case 'x':
                    // The length test comes first so that the two digit tests cannot index past
                    // the end. Exactly two digits are taken: "\x414" gives 'A' and then '4'.
                    if (i + 2 > text.Length || !char.IsAsciiHexDigit(text[i]) || !char.IsAsciiHexDigit(text[i + 1]))
                        throw new LuaSyntaxException(line, "hexadecimal digits expected after \\x");
                    value.Append((char)int.Parse(text.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 2;
                    break;
                case 'u':
                    // i may equal text.Length here, where IndexOf simply returns -1. The tests
                    // that follow run left to right, so the slice is parsed only when at least one
                    // character stands between the braces. Eight hex digits can overflow into a
                    // negative int, which is refused.
                    var close = text.IndexOf('}', i);
                    if (i >= text.Length || text[i] != '{' || close < 0 || close == i + 1
                        || !int.TryParse(text.AsSpan(i + 1, close - i - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var cp) || cp < 0)
                        throw new LuaSyntaxException(line, "malformed \\u{...} escape");
                    // ConvertFromUtf32 throws for surrogates and for values above 0x10FFFF, so
                    // those become U+FFFD instead.
                    value.Append(cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF) ? char.ConvertFromUtf32(cp) : "\uFFFD");
                    i = close + 1;
                    break;
                default:
                    if (!char.IsAsciiDigit(e)) throw new LuaSyntaxException(line, "invalid escape sequence '\\" + e + "'");
                    var n = e - '0';
                    // Takes up to two more digits after the first. "\0659" goes 0, 6, 65 and
                    // stops, giving 'A' followed by an ordinary '9'.
                    for (var k = 0; k < 2 && i < text.Length && char.IsAsciiDigit(text[i]); k++) n = n * 10 + (text[i++] - '0');
                    if (n > 255) throw new LuaSyntaxException(line, "decimal escape too large");
                    value.Append((char)n);
                    break;
            }
        }
    }

    /// <summary>
    /// Gathers greedily everything that could belong to a number and lets IsNumber judge the whole.
    /// "3x" and "3..2" are therefore errors, not a number followed by something else.
    /// </summary>
    private static string ReadNumber(string text, ref int i, int line)
    {
        var from = i;
        var hex = text[i] == '0' && i + 1 < text.Length && text[i + 1] is 'x' or 'X';
        if (hex) i += 2;
        while (i < text.Length)
        {
            var c = text[i];
            var exponent = hex ? c is 'p' or 'P' : c is 'e' or 'E';
            // A sign belongs to the number only right after the exponent letter. "3e-2" is one
            // token, but in "0x1e+5" the 'e' is a hex digit, so the number ends before the '+'.
            if (exponent && i + 1 < text.Length && text[i + 1] is '+' or '-') i += 2;
            else if (char.IsAsciiLetterOrDigit(c) || c == '.') i++;
            else break;
        }
        var number = text[from..i];
        if (!IsNumber(number, hex)) throw new LuaSyntaxException(line, "malformed number near '" + number + "'");
        return number;
    }

    private static bool IsNumber(string s, bool hex)
    {
        var body = hex ? s[2..] : s;
        var exp = body.IndexOfAny(hex ? ['p', 'P'] : ['e', 'E']);
        var mantissa = exp < 0 ? body : body[..exp];
        if (exp >= 0)
        {
            // The exponent is written in decimal digits even for a hex number, where it follows
            // 'p'. An empty one, as in "3e+", is refused.
            var e = body[(exp + 1)..].TrimStart('+', '-');
            if (e.Length == 0 || !e.All(char.IsAsciiDigit)) return false;
        }
        if (mantissa.Count(c => c == '.') > 1) return false;
        // One point may stand anywhere in the mantissa, so "3." and ".5" pass, but "0x" alone
        // fails for want of a digit.
        var digits = mantissa.Replace(".", "", StringComparison.Ordinal);
        return digits.Length > 0 && digits.All(c => hex ? char.IsAsciiHexDigit(c) : char.IsAsciiDigit(c));
    }
}
