/*
 * Turns SQLite cell values into typed values through two public classes, one per namespace, that
 * both forward to the internal SqlCells. A cell whose type argument and boxed value agree is cast
 * directly; any other is rendered as invariant text and parsed, with zero as the result when the
 * parse fails. The array readers split that text at '|' and parse each part. Nothing mutable is
 * kept, so the calls need no order.
 */
using System.Globalization;
using System.Numerics;
using SQLiteWrapper;
using Kind = SQLiteWrapper.SQLiteBase.SQLiteDataTypes;

namespace tq.config
{
    /// <summary>Cell values to typed values; malformed text gives 0, never a failure.</summary>
    public static class SqlUtil
    {
        public static readonly Type tint = typeof(long);

        public static int SafeGetInt(object? val, Kind type) => SqlCells.Int(val, type);
        public static byte SafeGetByte(object? val, Kind type) => SqlCells.Byte(val, type);
        public static short SafeGetShort(object? val, Kind type) => SqlCells.Short(val, type);
        public static uint SafeGetUint(object? val, Kind type) => SqlCells.Uint(val, type);
        public static float SafeGetFloat(object? val, Kind type) => SqlCells.Float(val, type);
        public static double SafeGetDouble(object? val, Kind type) => SqlCells.Double(val, type);
        public static string SafeGetStr(object? val, Kind type) => SqlCells.Str(val);

        /// <summary>
        /// Elements are parsed with the float style, unlike a single integer cell: "1.0" or "1e2"
        /// is accepted here as 1 or 100, while SafeGetInt gives 0 for that text.
        /// </summary>
        public static int[] SafeGetIntArr(object? val, Kind type) => SqlCells.Arr(val, s => SqlCells.Parse<int>(s));
        public static float[] SafeGetFloatArr(object? val, Kind type) => SqlCells.Arr(val, s => SqlCells.Parse<float>(s));
        public static double[] SafeGetDoubleArr(object? val, Kind type) => SqlCells.Arr(val, s => SqlCells.Parse<double>(s));

        /// <summary>
        /// An empty or null cell gives one empty string, not an empty array as the numeric readers
        /// do.
        /// </summary>
        public static string[] SafeGetStrArr(object? val, Kind type)
        {
            var s = SqlCells.Str(val);
            return s.Contains('|') ? s.Split('|') : new[] { s };
        }
    }
}

namespace Config2
{
    /// <summary>
    /// Shares SqlCells with its tq.config twin, so a changed conversion rule reaches both; the
    /// array readers exist only there.
    /// </summary>
    public static class SqlUtil
    {
        public static readonly Type tint = typeof(long);

        public static int SafeGetInt(object? val, Kind type) => tq.config.SqlCells.Int(val, type);
        public static byte SafeGetByte(object? val, Kind type) => tq.config.SqlCells.Byte(val, type);
        public static short SafeGetShort(object? val, Kind type) => tq.config.SqlCells.Short(val, type);
        public static uint SafeGetUint(object? val, Kind type) => tq.config.SqlCells.Uint(val, type);
        public static float SafeGetFloat(object? val, Kind type) => tq.config.SqlCells.Float(val, type);
        public static double SafeGetDouble(object? val, Kind type) => tq.config.SqlCells.Double(val, type);
        public static string SafeGetStr(object? val, Kind type) => tq.config.SqlCells.Str(val);
    }
}

namespace tq.config
{
    internal static class SqlCells
    {
        public static string Str(object? val) => val switch
        {
            null => "",
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => val.ToString() ?? "",
        };

        public static T Parse<T>(string s) where T : struct, INumberBase<T>
            => T.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : default;

        /// <summary>
        /// Allows only a sign and surrounding spaces; "3.7", or a number outside the range of T
        /// such as "300" for a byte, gives 0.
        /// </summary>
        private static T Integer<T>(string s) where T : struct, IBinaryInteger<T>
            => T.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : default;

        public static int Int(object? val, Kind type) => type == Kind.INT && val is int i ? i : Integer<int>(Str(val));
        /// <summary>
        /// A boxed int keeps its low bits, so 300 gives 44, whereas the text "300" gives 0.
        /// </summary>
        public static byte Byte(object? val, Kind type) => type == Kind.INT && val is int i ? unchecked((byte)i) : Integer<byte>(Str(val));
        public static short Short(object? val, Kind type) => type == Kind.INT && val is int i ? unchecked((short)i) : Integer<short>(Str(val));
        /// <summary>
        /// A boxed -1 wraps to 4294967295; the text "-1" gives 0.
        /// </summary>
        public static uint Uint(object? val, Kind type) => type == Kind.INT && val is int i ? unchecked((uint)i) : Integer<uint>(Str(val));
        public static float Float(object? val, Kind type) => type == Kind.FLOAT && val is double d ? (float)d : Parse<float>(Str(val));
        public static double Double(object? val, Kind type) => type == Kind.FLOAT && val is double d ? d : Parse<double>(Str(val));

        /// <summary>
        /// Empty parts keep their place as zeros: "1||3" gives 1, 0, 3.
        /// </summary>
        public static T[] Arr<T>(object? val, Func<string, T> parse)
        {
            var s = Str(val);
            if (s.Length == 0) return Array.Empty<T>();
            var parts = s.Split('|');
            var result = new T[parts.Length];
            for (int i = 0; i < parts.Length; i++) result[i] = parse(parts[i]);
            return result;
        }
    }
}
