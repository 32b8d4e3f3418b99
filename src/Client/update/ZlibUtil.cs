using System.IO.Compression;
using tq.util;

namespace CommonLib.zlib;

/// <summary>
/// zlib (RFC 1950) compression and inflation in memory and between files. Workers use <see cref="DecompressThread"/>
/// with a buffer of their own. Every inflation is capped at <see cref="MaxInflatedBytes"/>: a small hostile
/// stream must not fill the memory or the disk. The chunk buffer is per thread, so any thread may inflate.
/// </summary>
public class ZlibUtil
{
    public const int BUFF_SIZE = 102400;

    /// <summary>Largest inflated size accepted; larger output fails the inflation.</summary>
    public static long MaxInflatedBytes = DefaultMaxInflatedBytes;

    public const long DefaultMaxInflatedBytes = 512L * 1024 * 1024;

    [StaticReset("CommonLib.zlib.ZlibUtil.ResetStatics")]
    internal static void ResetStatics() => MaxInflatedBytes = DefaultMaxInflatedBytes;

    // one chunk buffer per thread: the in-memory forms are reused on the main thread and on the check's thread
    [ThreadStatic, ProcessWide("a thread's scratch buffer: it holds nothing between calls")] private static byte[]? decBuff;

    /// <summary>The bytes compressed as a zlib stream; nil for nil.</summary>
    public static byte[]? Compress(byte[]? data)
    {
        if (data is null) return null;
        try
        {
            return Realm.Formats.Zlib.Compress(data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static byte[]? Decompress(byte[]? data)
    {
        if (data is null) return null;
        decBuff ??= new byte[BUFF_SIZE];
        try
        {
            using var src = new MemoryStream(data, writable: false);
            using var z = new ZLibStream(src, CompressionMode.Decompress);
            using var result = new MemoryStream(Math.Min(data.Length * 4, 16 << 20));
            uint adler = Pump(z, result, decBuff, null, null);
            CheckTrailer(data, adler);
            return result.ToArray();
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("zlib uncompress error:" + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Inflates a zlib stream into the destination, counting the bytes written; false when the data is not one.
    /// </summary>
    public static bool DecompressToStream(byte[]? data, Stream dest, out long total)
    {
        total = 0;
        if (data is null)
        {
            LoggerHelper.Error("zlib uncompress error:no data");
            return false;
        }
        decBuff ??= new byte[BUFF_SIZE];
        long written = 0;
        try
        {
            using var src = new MemoryStream(data, writable: false);
            using var z = new ZLibStream(src, CompressionMode.Decompress);
            uint adler = Pump(z, dest, decBuff, null, n => written += n);
            total = written;
            CheckTrailer(data, adler);
            return true;
        }
        catch (Exception ex)
        {
            total = written;
            LoggerHelper.Error("zlib uncompress error:" + ex.Message);
            return false;
        }
    }

    /// <summary>File to file, descrambling each chunk by its running offset when a key is given.</summary>
    public static bool Decompress(string src, string dest, string? encryptKey)
    {
        decBuff ??= new byte[BUFF_SIZE];
        return InflateFile(src, dest, decBuff, string.IsNullOrEmpty(encryptKey) ? null : encryptKey);
    }

    /// <summary>File to file on a worker thread: shares nothing, the caller owns the buffer.</summary>
    public static bool DecompressThread(string src, string dest, byte[] decBuff)
        => InflateFile(src, dest, decBuff, null);

    public static void decodeByte(byte[] data, int dataLen, long encOffset, string resEncryptKey)
    {
        if (dataLen < 1 || string.IsNullOrEmpty(resEncryptKey)) return;
        int keyLen = resEncryptKey.Length;
        for (int i = 0; i < dataLen; i++)
            data[i] = (byte)(data[i] ^ (byte)resEncryptKey[(int)((encOffset + i) % keyLen)]);
    }

    private static bool InflateFile(string src, string dest, byte[] buff, string? key)
    {
        try
        {
            using var input = new FileStream(src, FileMode.Open, FileAccess.Read, FileShare.Read);
            var trailer = new byte[4];
            if (input.Length >= 6)
            {
                input.Seek(-4, SeekOrigin.End);
                input.ReadExactly(trailer);
                input.Seek(0, SeekOrigin.Begin);
            }
            using var z = new ZLibStream(input, CompressionMode.Decompress, leaveOpen: true);
            using var output = new FileStream(dest, FileMode.Create, FileAccess.Write, FileShare.None);
            uint adler = Pump(z, output, buff, key, null);
            CheckTrailer(trailer, adler);
            return true;
        }
        catch (Exception ex)
        {
            LoggerHelper.Error("zlib uncompress error:" + ex.Message);
            return false;
        }
    }

    // The framework's inflater neither checks the Adler-32 trailer nor complains about a stream cut short,
    // so the trailer is compared here: a truncated list or file is refused instead of taken as complete.
    private static uint Pump(Stream z, Stream output, byte[] buff, string? key, Action<int>? onChunk)
    {
        long offset = 0;
        uint adler = 1;
        int n;
        while ((n = z.Read(buff, 0, buff.Length)) > 0)
        {
            if (offset + n > MaxInflatedBytes)
                throw new InvalidDataException("inflated data exceeds " + MaxInflatedBytes + " bytes");
            adler = Adler32(adler, buff, n);
            if (key is not null) decodeByte(buff, n, offset, key);
            output.Write(buff, 0, n);
            offset += n;
            onChunk?.Invoke(n);
        }
        return adler;
    }

    private static void CheckTrailer(byte[] streamOrTail, uint adler)
    {
        int end = streamOrTail.Length;
        if (end < 4) throw new InvalidDataException("zlib stream too short");
        uint expect = (uint)(streamOrTail[end - 4] << 24 | streamOrTail[end - 3] << 16 | streamOrTail[end - 2] << 8 | streamOrTail[end - 1]);
        if (expect != adler) throw new InvalidDataException("zlib stream truncated or corrupt (adler-32 mismatch)");
    }

    internal static uint Adler32(uint adler, byte[] data, int count)
    {
        const uint Mod = 65521;
        uint a = adler & 0xffff, b = adler >> 16;
        int i = 0;
        while (count > 0)
        {
            // 5552 is the longest run before b can overflow 32 bits
            int run = Math.Min(count, 5552);
            count -= run;
            for (int end = i + run; i < end; i++)
            {
                a += data[i];
                b += a;
            }
            a %= Mod;
            b %= Mod;
        }
        return b << 16 | a;
    }
}
