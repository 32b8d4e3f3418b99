using System.Globalization;
using System.Text.RegularExpressions;
using Realm.Engine.Raylib;

namespace Realm.Hosting;

/// <summary>
/// One --screenshot-on: at the first firing of <paramref name="Event"/> (whose first argument reads
/// <paramref name="FirstArg"/>, when that is set), the frame then drawn, or the <paramref name="FramesAfter"/>-th
/// frame after it, goes to <paramref name="File"/> as a PNG.
/// </summary>
/// <param name="FramesAfter">0 for the frame the event fired in; later frames show what the game defers to the end of
/// that frame (objects it destroyed are still drawn in it)</param>
public sealed partial record EventShot(string Event, string? FirstArg, int FramesAfter, string File)
{
    /// <summary>The flag's form.</summary>
    public const string Form = "EVENT[:ARG][+N]=FILE";

    /// <summary>Frames an offset may reach: a capture is a moment, not a timer.</summary>
    public const int MaxFramesAfter = 600;

    /// <summary>Reads <see cref="Form"/>; null and <paramref name="error"/> when the text is not of that form.</summary>
    public static EventShot? Parse(string text, out string? error)
    {
        error = null;
        var eq = text.IndexOf('=', StringComparison.Ordinal);
        var m = eq < 0 ? Match.Empty : Selector().Match(text[..eq]);
        var file = eq < 0 ? "" : text[(eq + 1)..];
        var after = 0;
        if (!m.Success || file.Trim().Length == 0
            || (m.Groups["after"].Success
                && (!int.TryParse(m.Groups["after"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out after) || after > MaxFramesAfter)))
        {
            error = $"--screenshot-on wants {Form} (N up to {MaxFramesAfter}), not \"{text}\"";
            return null;
        }
        return new EventShot(m.Groups["event"].Value, m.Groups["arg"].Success ? m.Groups["arg"].Value : null, after, file);
    }

    // event names are dotted words: no spaces, and none of the form's own separators
    [GeneratedRegex(@"^(?<event>[^\s:=+]+)(:(?<arg>[^\s:=+]+))?(\+(?<after>[0-9]+))?$", RegexOptions.CultureInvariant)]
    private static partial Regex Selector();

    /// <summary>True when <paramref name="args"/> are those of a firing this capture waits for.</summary>
    public bool Matches(object?[]? args) =>
        FirstArg is null
        || (args is { Length: > 0 } && string.Equals(Convert.ToString(args[0], CultureInfo.InvariantCulture), FirstArg, StringComparison.Ordinal));

    public override string ToString() =>
        Event + (FirstArg is null ? "" : ":" + FirstArg) + (FramesAfter == 0 ? "" : "+" + FramesAfter.ToString(CultureInfo.InvariantCulture)) + "=" + File;
}

/// <summary>
/// The captures of --screenshot-on in a window run: listens on the client's event bus and, at the first matching
/// firing of each, has the window read back the frame then being drawn (or the next one, when the event fires
/// after the drawing), or the one its offset names, and writes it.
/// </summary>
public sealed class EventScreenshots
{
    private readonly IReadOnlyList<EventShot> _shots;
    private readonly Action<Action<RgbaImage>> _captureNextFrame;
    private readonly TextWriter _error;
    // per capture: -1 not fired yet, 0 asked of the window, N frames still to wait
    private readonly int[] _waiting;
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
        _waiting = Enumerable.Repeat(-1, shots.Count).ToArray();
        _written = new bool[shots.Count];
    }

    /// <summary>Every capture was taken (written or failed to write): nothing is left to wait for.</summary>
    public bool AllTaken => _pending == 0 && _waiting.All(w => w == 0);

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

    /// <summary>Called before each frame: the captures waiting out their offset come a frame nearer.</summary>
    public void BeforeFrame()
    {
        for (var i = 0; i < _waiting.Length; i++)
        {
            if (_waiting[i] <= 0) continue;
            if (--_waiting[i] == 0) Ask(i);
        }
    }

    private void OnEvent(int generation, string type, object?[]? args)
    {
        if (generation != _generation) return;
        for (var i = 0; i < _shots.Count; i++)
        {
            var shot = _shots[i];
            if (_waiting[i] >= 0 || !string.Equals(shot.Event, type, StringComparison.Ordinal) || !shot.Matches(args)) continue;
            _waiting[i] = shot.FramesAfter;
            if (shot.FramesAfter == 0) Ask(i);
        }
    }

    private void Ask(int index)
    {
        _pending++;
        _captureNextFrame(image =>
        {
            _pending--;
            _written[index] = Screenshot.TryWritePng(_shots[index].File, image, _error);
        });
    }
}
