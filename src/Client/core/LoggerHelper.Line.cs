using System.Globalization;
using System.Runtime.CompilerServices;

namespace tq.util;

// How a debug, info or warning line is composed: "stamp tag caller text", a debug line's " Index = n" after it, in one
// of the writer's line buffers, which the writer's thread takes back once the line is out. A line that does not fit,
// or finds no buffer free, is written as a string the way every line once was; the text is the same either way.
public static partial class LoggerHelper
{
    private const int StampLength = 23; // StampFormat's length
    private const string DebugTag = " [DEBUG]: ";
    private const string IndexText = " Index = ";

    // where an interpolated debug line's text starts in its buffer: after the stamp and the tag
    private const int DebugTextStart = StampLength + 10;

    /// <summary>
    /// Writes "stamp tag caller text" and, when <paramref name="number"/> is not 0, " Index = number" (debug lines
    /// count from 1) as one entry.
    /// </summary>
    private static void WriteLine(string tag, string caller, ReadOnlySpan<char> text, ulong number, LogLevel level)
    {
        var writer = m_logWriter;
        if (writer.RentLine() is { } chars)
        {
            var at = StampLength + tag.Length + caller.Length;
            if (text.TryCopyTo(chars.AsSpan(at)) && Finish(writer, chars, tag, caller, at + text.Length, number, level)) return;
            writer.ReturnLine(chars);
        }
        Log(Joined(tag, caller, text, number), level);
    }

    private static string Joined(string tag, string caller, ReadOnlySpan<char> text, ulong number)
        => string.Concat(tag, caller, text, number == 0 ? "" : IndexText + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Hands the writer a line whose text ends at <paramref name="end"/> in <paramref name="chars"/>, with room left
    /// before it for the stamp, the tag and the caller: false, the buffer still the caller's, when the number does not
    /// fit after it.
    /// </summary>
    private static bool Finish(LogWriter writer, char[] chars, string tag, string caller, int end, ulong number, LogLevel level)
    {
        var line = chars.AsSpan();
        if (number != 0)
        {
            if (!IndexText.TryCopyTo(line[end..])) return false;
            end += IndexText.Length;
            if (!number.TryFormat(line[end..], out var digits, default, CultureInfo.InvariantCulture)) return false;
            end += digits;
        }
        // stamped last, as a line written as a string is: after its text was made
        if (!CoreClock.LocalNow.TryFormat(line[..StampLength], out var stamped, StampFormat, CultureInfo.InvariantCulture)
            || stamped != StampLength) return false;
        tag.CopyTo(line[StampLength..]);
        caller.CopyTo(line[(StampLength + tag.Length)..]);
        writer.WriteLog(chars, end, level, true);
        return true;
    }

    /// <summary>
    /// The text of a debug line, formatted (invariant) only while the level is on, straight into a line buffer of the
    /// writer's after the room kept for the stamp and the tag; a text that outgrows the buffer, or finds none free,
    /// goes on as a string.
    /// </summary>
    [InterpolatedStringHandler]
    public ref struct DebugText
    {
        private readonly LogWriter? _writer;
        private char[]? _chars;
        private int _at;
        private DefaultInterpolatedStringHandler _text;
        private readonly int _literalLength, _formattedCount;

        public DebugText(int literalLength, int formattedCount, out bool enabled)
        {
            Enabled = enabled = (CurrentLogLevels & LogLevel.DEBUG) != 0;
            (_literalLength, _formattedCount) = (literalLength, formattedCount);
            _at = DebugTextStart;
            if (!enabled) return;
            _writer = m_logWriter;
            _chars = _writer.RentLine();
            if (_chars == null) _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);
        }

        internal bool Enabled { get; }

        /// <summary>Whether the text is still in the line buffer (else it is in the string's builder).</summary>
        internal bool InLine => _chars != null;

        public void AppendLiteral(string value)
        {
            if (_chars != null)
            {
                if (Put(value)) return;
                Spill();
            }
            _text.AppendLiteral(value);
        }

        // optimized from the first call: unoptimized code boxes a value to ask whether it formats into a span
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AppendFormatted<T>(T value, string? format)
        {
            if (_chars == null)
            {
                _text.AppendFormatted(value, format);
                return;
            }
            // as the string's builder formats: a span-formattable value in place, else its (invariant) text
            if (value is ISpanFormattable)
            {
                if (((ISpanFormattable)value).TryFormat(_chars.AsSpan(_at), out var written, format, CultureInfo.InvariantCulture))
                {
                    _at += written;
                    return;
                }
                Spill();
                _text.AppendFormatted(value, format);
                return;
            }
            var text = value is IFormattable ? ((IFormattable)value).ToString(format, CultureInfo.InvariantCulture) : value?.ToString();
            if (Put(text)) return;
            // the value's text is made once: it goes on as it is
            Spill();
            _text.AppendLiteral(text!);
        }

        private bool Put(string? value)
        {
            if (value is null) return true;
            if (!value.TryCopyTo(_chars.AsSpan(_at))) return false;
            _at += value.Length;
            return true;
        }

        // the text so far moves to the string's builder and the buffer goes back
        private void Spill()
        {
            var chars = _chars!;
            _chars = null;
            _text = new DefaultInterpolatedStringHandler(_literalLength + _at - DebugTextStart, _formattedCount, CultureInfo.InvariantCulture);
            _text.AppendFormatted(chars.AsSpan(DebugTextStart, _at - DebugTextStart));
            _writer!.ReturnLine(chars);
        }

        internal string ToStringAndClear() => _text.ToStringAndClear();

        /// <summary>Writes the line in the buffer: the caller's text moved in before the text, the number after it.</summary>
        internal void WriteLine(string caller, ulong number)
        {
            var chars = _chars!;
            var writer = _writer!;
            _chars = null;
            var length = _at - DebugTextStart;
            var textAt = DebugTextStart;
            if (caller.Length <= chars.Length - _at)
            {
                textAt += caller.Length;
                if (caller.Length > 0) chars.AsSpan(DebugTextStart, length).CopyTo(chars.AsSpan(textAt));
                if (Finish(writer, chars, DebugTag, caller, textAt + length, number, LogLevel.DEBUG)) return;
            }
            var text = new string(chars, textAt, length);
            writer.ReturnLine(chars);
            Log(Joined(DebugTag, caller, text, number), LogLevel.DEBUG);
        }
    }
}
