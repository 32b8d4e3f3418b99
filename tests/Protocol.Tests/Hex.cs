/*
 * Converts between bytes and space-separated hex pairs; Of writes capitals, so expected texts
 * compared with it need capitals too.
 */
using System.Globalization;

namespace Realm.Protocol.Tests;

internal static class Hex
{
    public static byte[] Parse(string hex) =>
        hex.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(b => byte.Parse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToArray();

    public static string Of(ReadOnlySpan<byte> bytes) => string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
}
