using System.Globalization;
using Realm.Engine.Raylib;

namespace Realm.Hosting;

/// <summary>
/// One --screenshot-on: the frame drawn right after the first firing of <paramref name="Event"/> (whose first
/// argument reads <paramref name="FirstArg"/>, when that is set) goes to <paramref name="File"/> as a PNG.
/// </summary>
public sealed record EventShot(string Event, string? FirstArg, string File)
{
    /// <summary>The flag's form, EVENT[:ARG]=FILE.</summary>
    public const string Form = "EVENT[:ARG]=FILE";

    /// <summary>Reads EVENT[:ARG]=FILE; null and <paramref name="error"/> when the text is not of that form.</summary>
    public static EventShot? Parse(string text, out string? error)
    {
        error = null;
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var left = eq < 0 ? "" : text[..eq];
        var file = eq < 0 ? "" : text[(eq + 1)..];
        var colon = left.IndexOf(':', StringComparison.Ordinal);
        var name = colon < 0 ? left : left[..colon];
        string? arg = colon < 0 ? null : left[(colon + 1)..];
        // event names are dotted words: no spaces, and neither of the form's own separators
        if (name.Length == 0 || name.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || arg is { Length: 0 } || (arg is not null && arg.Contains(':', StringComparison.Ordinal))
            || file.Trim().Length == 0)
        {
            error = $"--screenshot-on wants {Form}, not \"{text}\"";
            return null;
        }
        return new EventShot(name, arg, file);
    }

    /// <summary>True when <paramref name="args"/> are those of a firing this capture waits for.</summary>
    public bool Matches(object?[]? args) =>
        FirstArg is null
        || (args is { Length: > 0 } && string.Equals(Convert.ToString(args[0], CultureInfo.InvariantCulture), FirstArg, StringComparison.Ordinal));

    public override string ToString() => FirstArg is null ? $"{Event}={File}" : $"{Event}:{FirstArg}={File}";
}

/// <summary>
/// The captures of --screenshot-on in a window run: listens on the client's event bus and, at the first matching
/// firing of each, has the window read back the frame then being drawn (or the next one, when the event fires
/// after the drawing) and writes it.
/// </summary>
public sealed class EventScreenshots
{
    private readonly IReadOnlyList<EventShot> _shots;
    private readonly Action<Action<RgbaImage>> _captureNextFrame;
    private readonly TextWriter _error;
    private readonly bool[] _asked;
    private readonly bool[] _written;
    private int _pending;
    private int _generation;

    /// <param name="captureNextFrame">the window's read-back of its next drawn frame</param>
    /// <param name="error">where a file that could not be written is reported</param>
    public EventScreenshots(IReadOnlyList<EventShot> shots, Action<Action<RgbaImage>> captureNextFrame, TextWriter error)
    {
        _shots = shots;
        _captureNextFrame = captureNextFrame;
        _error = error;
        _asked = new bool[shots.Count];
        _written = new bool[shots.Count];
    }

    /// <summary>Every capture was taken (written or failed to write): nothing is left to wait for.</summary>
    public bool AllTaken => _asked.All(a => a) && _pending == 0;

    /// <summary>The captures whose file was not written: the event never fired, or the file could not be made.</summary>
    public IEnumerable<EventShot> Missed => _shots.Where((_, i) => !_written[i]);

    /// <summary>Listens for the captures not yet asked for. The bus is cleared at a restart of the game: call again
    /// before each new root.</summary>
    public void Listen()
    {
        // a cleared bus hands its ids out again, so the earlier listeners are not removed by id: they fall silent
        var generation = ++_generation;
        foreach (var type in _shots.Select(s => s.Event).Distinct(StringComparer.Ordinal))
            EventDispatcher.AddEventListener(type, args => OnEvent(generation, type, args));
    }

    private void OnEvent(int generation, string type, object?[]? args)
    {
        if (generation != _generation) return;
        for (var i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            if (_asked[i] || !string.Equals(shot.Event, type, StringComparison.Ordinal) || !shot.Matches(args)) continue;
            _asked[i] = true;
            _pending++;
            var index = i;
            _captureNextFrame(image =>
            {
                _pending--;
                _written[index] = Screenshot.TryWritePng(shot.File, image, _error);
            });
        }
    }
}
