using System.Globalization;
using System.Text;

namespace Realm.ContentGen;

/// <summary>
/// The camera shakes the clip events name ("small", "medium", "big"): bundle "fx/&lt;name&gt;.ab" holds the text asset
/// "&lt;name&gt;", four curves over time (the camera's x, y and z offset and a field-of-view offset in degrees) and
/// which of them apply. Each curve swings about zero with a decaying amplitude and ends at rest.
/// </summary>
public static class Shakes
{
    /// <summary>Name, length in seconds, offset amplitude in metres, field-of-view kick in degrees, swings.</summary>
    public static readonly (string Name, float Length, float Amplitude, float Fov, int Swings)[] All =
    [
        ("small", 0.25f, 0.05f, 0, 3),
        ("medium", 0.4f, 0.12f, 1.5f, 4),
        ("big", 0.7f, 0.25f, 3f, 6),
    ];

    public static void Write(Output o)
    {
        foreach (var (name, length, amp, fov, swings) in All)
            o.WriteText($"bundles/res/fx/{name}/{name}.txt", Asset(length, amp, fov, swings));
    }

    private static string Asset(float length, float amp, float fov, int swings)
    {
        var sb = new StringBuilder("{\"curves\": [");
        // x and y swing out of phase, z barely moves; the field of view kicks once and eases back
        sb.Append(Swing(length, amp * 0.6f, swings, 0)).Append(", ");
        sb.Append(Swing(length, amp, swings, 1)).Append(", ");
        sb.Append(Swing(length, amp * 0.2f, swings, 0)).Append(", ");
        sb.Append(Kick(length, fov)).Append("], \"isUsed\": [true, true, true, ").Append(fov > 0 ? "true" : "false").Append("]}\n");
        return sb.ToString();
    }

    private static string Swing(float length, float amp, int swings, int phase)
    {
        var keys = new List<string> { Key(0, 0) };
        for (var i = 1; i <= swings; i++)
        {
            var t = length * i / (swings + 1);
            var sign = (i + phase) % 2 == 0 ? 1 : -1;
            keys.Add(Key(t, sign * amp * (1 - (float)(i - 1) / swings)));
        }
        keys.Add(Key(length, 0));
        return "[" + string.Join(", ", keys) + "]";
    }

    private static string Kick(float length, float fov) =>
        "[" + string.Join(", ", Key(0, 0), Key(length * 0.15f, fov), Key(length, 0)) + "]";

    private static string Key(float t, float v) =>
        "[" + F(t) + ", " + F(v) + ", 0, 0]";

    private static string F(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
