using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace PlainHttp;

/// <summary>A byte reader over the connection with its own buffer, so status and header lines cost no syscall per byte.</summary>
internal sealed class ConnReader
{
    private readonly Stream s;
    private readonly byte[] buf = new byte[16384];
    private int pos, end;

    public ConnReader(Stream s) => this.s = s;

    public int Buffered => end - pos;

    private bool Fill()
    {
        pos = 0;
        end = s.Read(buf, 0, buf.Length);
        return end > 0;
    }

    public int ReadByte()
    {
        if (pos == end && !Fill()) return -1;
        return buf[pos++];
    }

    public int Read(byte[] dest, int count)
    {
        if (pos == end)
        {
            // large reads go straight to the caller's buffer
            if (count >= buf.Length) return s.Read(dest, 0, count);
            if (!Fill()) return 0;
        }
        int n = Math.Min(count, end - pos);
        Buffer.BlockCopy(buf, pos, dest, 0, n);
        pos += n;
        return n;
    }
}

public sealed class Response
{
    public Request? request;
    public int status = 200;
    public string message = "OK";
    public byte[]? bytes;
    public int curReadSz;
    public float lastTime;
    public Stopwatch? sWatch;

    /// <summary>The throttle's clock and sleep; a test drives both.</summary>
    public Func<long>? NowMs;
#pragma warning disable RS0030 // the throttle runs on the download worker, never on the main thread
    public Action<int> Sleep = Thread.Sleep;
#pragma warning restore RS0030
    private long windowStart;
    public readonly Dictionary<string, List<string>> headers = new(StringComparer.Ordinal);
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private byte[]? hash;

    /// <summary>Body length announced by the server; -1 when it gave none.</summary>
    public long contentLength = -1;

    /// <summary>The body came chunked; its data was not delivered.</summary>
    public bool chunked;

    /// <summary>The body was delivered whole with a declared length: the only kind a download may trust.</summary>
    public bool IsSizedBody => contentLength >= 0 && !chunked;

    internal bool KeepsConnection
        => IsSizedBody && !string.Equals(GetHeader("connection"), "close", StringComparison.OrdinalIgnoreCase);

    public byte[]? Hash => hash;

    public string Text => bytes is null ? "" : Encoding.UTF8.GetString(bytes);

    public object Asset => throw new NotSupportedException("This can't be done, yet.");

    public string GetHeader(string name) => headers.TryGetValue(name.ToLowerInvariant(), out var l) && l.Count > 0 ? l[^1] : "";

    public List<string> GetHeaders(string name) => headers.TryGetValue(name.ToLowerInvariant(), out var l) ? l : new List<string>();

    public List<string> GetHeaders()
    {
        var all = new List<string>();
        foreach (var (n, l) in headers)
            foreach (var v in l) all.Add(n + ": " + v);
        return all;
    }

    private void AddHeader(string name, string value)
    {
        name = name.Trim().ToLowerInvariant();
        if (!headers.TryGetValue(name, out var list)) headers[name] = list = new List<string>();
        list.Add(value.Trim());
    }

    internal bool ReadFromStream(ConnReader inputStream, Stream output, byte[] buff, string method, Func<bool> forceDown, Func<double> limit)
    {
        var input = inputStream;
        if (!ReadStatus(input)) return false;
        headers.Clear();
        while (ReadKeyValue(input)) { }
        md5.GetHashAndReset();
        hash = null;
        contentLength = -1;
        chunked = string.Equals(GetHeader("transfer-encoding"), "chunked", StringComparison.OrdinalIgnoreCase);
        if (chunked)
        {
            SkipChunked(input, buff);
            return true;
        }
        if (string.Equals(method, "HEAD", StringComparison.OrdinalIgnoreCase)) return true;
        var lenText = GetHeader("content-length");
        long length = 0;
        if (long.TryParse(lenText, NumberStyles.None, CultureInfo.InvariantCulture, out var l)) contentLength = length = l;
        if (curReadSz == 0) RestartWindow();
        long remaining = length;
        while (remaining > 0)
        {
            int n = input.Read(buff, (int)Math.Min(remaining, buff.Length));
            if (n <= 0) throw new HTTPException("Response length does not match content length");
            output.Write(buff, 0, n);
            curReadSz += n;
            Throttle(forceDown, limit);
            md5.AppendData(buff, 0, n);
            remaining -= n;
        }
        if (contentLength >= 0) hash = md5.GetHashAndReset();
        return true;
    }

    /// <summary>One header line into the headers; false at the empty line that ends them (or a line without a colon).</summary>
    private bool ReadKeyValue(ConnReader input)
    {
        var line = ReadLine(input);
        int colon = line.IndexOf(':');
        if (line.Length == 0 || colon < 0) return false;
        AddHeader(line[..colon], line[(colon + 1)..]);
        return true;
    }

    private long Now()
    {
        if (NowMs is not null) return NowMs();
        sWatch ??= Stopwatch.StartNew();
        return sWatch.ElapsedMilliseconds;
    }

    private void RestartWindow()
    {
        windowStart = Now();
        lastTime = 0;
    }

    private void Throttle(Func<bool> forceDown, Func<double> limit)
    {
        if (forceDown()) return;
        if (curReadSz < limit()) return;
        long passed = Now() - windowStart;
        if (passed < 900) Sleep((int)(1000 - passed));
        RestartWindow();
        curReadSz = 0;
    }

    private static void SkipChunked(ConnReader input, byte[] buff)
    {
        while (true)
        {
            var line = ReadLine(input);
            int semi = line.IndexOf(';');
            if (semi >= 0) line = line[..semi];
            if (!long.TryParse(line.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size) || size < 0)
                throw new HTTPException("bad chunk size: " + line);
            if (size == 0) break;
            while (size > 0)
            {
                int n = input.Read(buff, (int)Math.Min(size, buff.Length));
                if (n <= 0) throw new HTTPException("stream ended inside a chunk");
                size -= n;
            }
            ReadLine(input);
        }
        // trailer lines up to the empty one
        while (ReadLine(input).Length > 0) { }
    }

    private bool ReadStatus(ConnReader input)
    {
        var statusSb = new StringBuilder(64);
        int b;
        bool any = false;
        while ((b = input.ReadByte()) >= 0)
        {
            any = true;
            if (b == 10) break;
            statusSb.Append((char)b);
            if (statusSb.Length > 8192) throw new HTTPException("status line too long");
        }
        if (!any)
        {
            status = -1;
            return false;
        }
        var parts = statusSb.ToString().Trim().Split(' ');
        if (parts.Length < 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out status))
            throw new HTTPException("malformed status line: " + statusSb);
        return true;
    }

    private static string ReadLine(ConnReader input)
    {
        var sb = new StringBuilder(64);
        while (true)
        {
            int b = input.ReadByte();
            if (b < 0) throw new HTTPException("Unterminated Stream Encountered.");
            if (b == 10) return sb.ToString().Trim();
            sb.Append((char)b);
            if (sb.Length > 65536) throw new HTTPException("header line too long");
        }
    }

    public static byte[] UnZip(MemoryStream output)
    {
        output.Position = 0;
        using var gz = new GZipStream(output, CompressionMode.Decompress, leaveOpen: true);
        using var result = new MemoryStream();
        var buf = new byte[1024];
        int n;
        while ((n = gz.Read(buf, 0, buf.Length)) > 0) result.Write(buf, 0, n);
        return result.ToArray();
    }
}
