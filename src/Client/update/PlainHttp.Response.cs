using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

namespace PlainHttp;

/// <summary>A byte reader over the connection with its own buffer, so status and header lines cost no syscall per byte.</summary>
internal sealed class ConnReader : IDisposable
{
    private readonly Stream s;
    private readonly byte[] buf = new byte[16384];
    private readonly int timeoutMs;
    private int pos, end;

    // bounds each asynchronous read, which the socket's own receive time-out does not
    private CancellationTokenSource? timer;

    public ConnReader(Stream s, int timeoutMs)
    {
        this.s = s;
        this.timeoutMs = timeoutMs;
    }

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

    /// <summary>
    /// The bytes up to the next line feed (not included) into <paramref name="line"/>, grown as needed up to
    /// <paramref name="max"/> bytes (past that it throws <paramref name="tooLong"/>); false when the stream ends
    /// first, with what came before the end in <paramref name="length"/>.
    /// </summary>
    public bool ReadLine(ref byte[] line, out int length, int max, string tooLong)
    {
        length = 0;
        while (true)
        {
            if (pos == end && !Fill()) return false;
            var run = buf.AsSpan(pos, end - pos);
            var lf = run.IndexOf((byte)10);
            var take = lf < 0 ? run.Length : lf;
            if (length + take > max) throw new HTTPException(tooLong);
            if (length + take > line.Length) Array.Resize(ref line, Math.Min(max, Math.Max(line.Length * 2, length + take)));
            run[..take].CopyTo(line.AsSpan(length));
            length += take;
            pos += lf < 0 ? take : take + 1;
            if (lf >= 0) return true;
        }
    }

    public int Read(byte[] dest, int count)
    {
        if (pos == end)
        {
            // large reads go straight to the caller's buffer
            if (count >= buf.Length) return s.Read(dest, 0, count);
            if (!Fill()) return 0;
        }
        return FromBuffer(dest, count);
    }

    private int FromBuffer(byte[] dest, int count)
    {
        int n = Math.Min(count, end - pos);
        Buffer.BlockCopy(buf, pos, dest, 0, n);
        pos += n;
        return n;
    }

    /// <summary>What <see cref="Read"/> gives, read asynchronously: a buffer run dry reads straight into the caller's.</summary>
    public ValueTask<int> ReadAsync(byte[] dest, int count)
        => pos == end ? Timed(dest.AsMemory(0, count)) : new ValueTask<int>(FromBuffer(dest, count));

    /// <summary>
    /// Reads until the buffer holds a whole head (up to its empty line), the buffer is full or the stream ends, so
    /// that the head's lines then parse from memory. A head larger than the buffer reads its rest line by line.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask FillHeadAsync()
    {
        while (!HasHeadEnd(buf.AsSpan(pos, end - pos)))
        {
            if (pos > 0)
            {
                Buffer.BlockCopy(buf, pos, buf, 0, end - pos);
                end -= pos;
                pos = 0;
            }
            if (end == buf.Length) return;
            var n = await Timed(buf.AsMemory(end)).ConfigureAwait(false);
            if (n <= 0) return;
            end += n;
        }
    }

    private static bool HasHeadEnd(ReadOnlySpan<byte> run) => run.IndexOf("\n\r\n"u8) >= 0 || run.IndexOf("\n\n"u8) >= 0;

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> Timed(Memory<byte> into)
    {
        // a timer that already fired (its connection closed since) or cannot be reset is replaced
        if (timer is null || !timer.TryReset())
        {
            timer?.Dispose();
            timer = new CancellationTokenSource();
        }
        // 0 or less waits for ever, as the socket's own receive time-out does
        timer.CancelAfter(timeoutMs > 0 ? timeoutMs : Timeout.Infinite);
        try
        {
            return await s.ReadAsync(into, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            throw new IOException("no data for " + timeoutMs + " ms: read timed out");
        }
    }

    public void Dispose() => timer?.Dispose();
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

    // One line of the head, its bytes as Latin-1 text; and the texts recent heads held, so a name or a value that
    // comes again (every head's names, most of their values) costs no new string.
    private byte[] line = new byte[256];
    private readonly string[] recent = new string[32];
    private int recentNext;

    private string Recent(ReadOnlySpan<byte> bytes)
    {
        foreach (var t in recent)
            if (t is not null && t.Length == bytes.Length && Latin1Equals(t, bytes)) return t;
        var made = System.Text.Encoding.Latin1.GetString(bytes);
        recent[recentNext] = made;
        recentNext = (recentNext + 1) % recent.Length;
        return made;
    }

    private static bool Latin1Equals(string t, ReadOnlySpan<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
            if (t[i] != bytes[i]) return false;
        return true;
    }

    // what string.Trim takes off either end, of the Latin-1 range
    private static bool White(byte b) => b is (>= 9 and <= 13) or 32 or 0x85 or 0xA0;

    private static ReadOnlySpan<byte> Trim(ReadOnlySpan<byte> s)
    {
        int a = 0, b = s.Length;
        while (a < b && White(s[a])) a++;
        while (b > a && White(s[b - 1])) b--;
        return s[a..b];
    }

    /// <summary>A header line into the headers: the name in lower case, both ends of name and value trimmed.</summary>
    private void AddHeader(ReadOnlySpan<byte> name, ReadOnlySpan<byte> value)
    {
        name = Trim(name);
        Span<byte> lower = name.Length <= 128 ? stackalloc byte[name.Length] : new byte[name.Length];
        for (var i = 0; i < name.Length; i++)
        {
            var b = name[i];
            // a name outside ASCII takes the text path, whose lower-casing knows the rest of Latin-1
            if (b >= 0x80)
            {
                AddHeader(System.Text.Encoding.Latin1.GetString(name), System.Text.Encoding.Latin1.GetString(value));
                return;
            }
            lower[i] = b is >= (byte)'A' and <= (byte)'Z' ? (byte)(b | 0x20) : b;
        }
        var key = Recent(lower);
        if (!headers.TryGetValue(key, out var list)) headers[key] = list = new List<string>();
        list.Add(Recent(Trim(value)));
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    internal async ValueTask<bool> ReadFromStream(ConnReader inputStream, Stream output, byte[] buff, string method, Func<bool> forceDown, Func<double> limit, bool async)
    {
        var input = inputStream;
        if (async) await input.FillHeadAsync().ConfigureAwait(false);
        if (!ReadStatus(input)) return false;
        // the lists stay for the next head, emptied: a name this head lacks reads as absent
        foreach (var kept in headers.Values) kept.Clear();
        while (ReadKeyValue(input)) { }
        md5.GetHashAndReset(stackalloc byte[16]);
        hash = null;
        contentLength = -1;
        chunked = string.Equals(GetHeader("transfer-encoding"), "chunked", StringComparison.OrdinalIgnoreCase);
        if (chunked)
        {
            // refused by every caller that needs a body; skipped only to keep the connection, so never worth a path of its own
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
            var want = (int)Math.Min(remaining, buff.Length);
            int n = async ? await input.ReadAsync(buff, want).ConfigureAwait(false) : input.Read(buff, want);
            if (n <= 0) throw new HTTPException("Response length does not match content length");
            output.Write(buff, 0, n);
            curReadSz += n;
            if (Throttle(forceDown, limit) is var wait and > 0)
            {
                if (async) await Task.Delay(wait).ConfigureAwait(false);
                else Sleep(wait);
                RestartWindow();
            }
            md5.AppendData(buff, 0, n);
            remaining -= n;
        }
        if (contentLength >= 0) hash = md5.GetHashAndReset();
        return true;
    }

    /// <summary>One header line into the headers; false at the empty line that ends them (or a line without a colon).</summary>
    private bool ReadKeyValue(ConnReader input)
    {
        var text = Trim(ReadLine(input));
        int colon = text.IndexOf((byte)':');
        if (text.Length == 0 || colon < 0) return false;
        AddHeader(text[..colon], text[(colon + 1)..]);
        return true;
    }

    private ReadOnlySpan<byte> ReadLine(ConnReader input)
    {
        if (!input.ReadLine(ref line, out var n, 65536, "header line too long")) throw new HTTPException("Unterminated Stream Encountered.");
        return line.AsSpan(0, n);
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

    /// <summary>How long to wait before the next read (0: go on); a full window restarts the count.</summary>
    private int Throttle(Func<bool> forceDown, Func<double> limit)
    {
        if (forceDown()) return 0;
        if (curReadSz < limit()) return 0;
        long passed = Now() - windowStart;
        curReadSz = 0;
        if (passed < 900) return (int)(1000 - passed);
        RestartWindow();
        return 0;
    }

    private void SkipChunked(ConnReader input, byte[] buff)
    {
        while (true)
        {
            var text = Trim(ReadLine(input));
            int semi = text.IndexOf((byte)';');
            if (semi >= 0) text = text[..semi];
            if (!long.TryParse(Trim(text), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size) || size < 0)
                throw new HTTPException("bad chunk size: " + Encoding.Latin1.GetString(text));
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
        while (Trim(ReadLine(input)).Length > 0) { }
    }

    private bool ReadStatus(ConnReader input)
    {
        // a line the stream ends inside is read as far as it goes; a stream that ends before it is none
        var whole = input.ReadLine(ref line, out var n, 8192, "status line too long");
        if (!whole && n == 0)
        {
            status = -1;
            return false;
        }
        var text = line.AsSpan(0, n);
        // the second of the space-separated parts of the trimmed line
        var trimmed = Trim(text);
        var first = trimmed.IndexOf((byte)' ');
        var code = first < 0 ? default : trimmed[(first + 1)..];
        var next = code.IndexOf((byte)' ');
        if (next >= 0) code = code[..next];
        if (first < 0 || !int.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out status))
            throw new HTTPException("malformed status line: " + Encoding.Latin1.GetString(text));
        return true;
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
