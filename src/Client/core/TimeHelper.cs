using System.Globalization;

namespace tq.util;

/// <summary>The local clock as milliseconds since the Unix epoch.</summary>
public class TimeHelper
{
    /// <summary>The Unix epoch, in UTC.</summary>
    public static readonly DateTime startTime = DateTime.UnixEpoch;

    /// <summary>
    /// Milliseconds since the Unix epoch, with fractions. Read in UTC so that a time zone whose offset differs from
    /// its 1970 offset (or a daylight-saving switch) does not shift server time.
    /// </summary>
    public static double GetSystemTime() => (ClientRuntime.Current.Core.UtcNow() - startTime).TotalMilliseconds;

    /// <summary>
    /// Local date and time of a count of seconds since the epoch given as whole-number text, with the zone offset in
    /// force at that date. Text that is not a whole number of seconds in range fails with a format error.
    /// </summary>
    public static DateTime LocalDateOfUnixSeconds(string timeStamp)
    {
        var ticks = long.Parse(timeStamp + "0000000", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return CoreClock.ToLocal(startTime.AddTicks(ticks));
    }
}
