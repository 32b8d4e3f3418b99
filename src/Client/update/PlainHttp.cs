using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using tq.util;

namespace PlainHttp;

public sealed class HTTPException : Exception
{
    public HTTPException(string message) : base(message) { }
}

public enum RequestState { Waiting = 0, Reading = 1, Done = 2 }

/// <summary>
/// A small HTTP/1.1 GET client on one kept-alive TCP connection, streaming bodies into the caller's stream while
/// hashing them. Connects and reads time out; a redirect is followed only to the same scheme or to https; a
/// failed TLS handshake closes the connection; URLs are logged without their user information.
/// </summary>
public sealed partial class Request : IDisposable
{
    private static readonly byte[] EOL = { 13, 10 };

    public string method = "GET";
    public string protocol = "HTTP/1.1";
    public Uri uri;
    public bool isDone;
    public int maximumRetryCount = 8;
    public bool acceptGzip = true;
    public bool useCache;
    public RequestState state = RequestState.Waiting;
    public long responseTime;
    public string? curHost;
    public int curPort;
    public readonly Dictionary<string, List<string>> headers = new(StringComparer.Ordinal);
    private readonly List<string> headerOrder = new();
    public Response response = new();

    public int ConnectTimeoutMs = 10_000;
    public int ReadTimeoutMs = 20_000;

    /// <summary>Throttle switches read once per chunk: forced mode skips it; the limit is bytes per window.</summary>
    public Func<bool> ForceDown = () => true;
    public Func<double> SpeedLimit = () => 4194304;

    private TcpClient? client;
    private Stream? stream;
    private ConnReader? reader;
    private string? curScheme;
    private volatile bool aborted;

    public Request(string method, string uri) : this(method, uri, false) { }

    public Request(string method, string uri, bool useCache)
    {
        this.method = method;
        this.uri = new Uri(uri);
        this.useCache = useCache;
    }

    public void AddHeader(string name, string value)
    {
        name = name.Trim().ToLowerInvariant();
        if (!headers.TryGetValue(name, out var list))
        {
            headers[name] = list = new List<string>();
            headerOrder.Add(name);
        }
        list.Add(value.Trim());
    }

    public void SetHeader(string name, string value)
    {
        name = name.Trim().ToLowerInvariant();
        value = value.Trim();
        if (!headers.TryGetValue(name, out var list))
        {
            headerOrder.Add(name);
            headers[name] = new List<string> { value };
        }
        else if (list.Count != 1 || !string.Equals(list[0], value, StringComparison.Ordinal))
        {
            // a new list: one handed out by GetHeaders keeps what it held
            headers[name] = new List<string> { value };
        }
    }

    public string GetHeader(string name) => headers.TryGetValue(name.ToLowerInvariant(), out var l) && l.Count > 0 ? l[0] : "";

    public List<string> GetHeaders(string name)
    {
        name = name.ToLowerInvariant();
        if (!headers.TryGetValue(name, out var l))
        {
            headers[name] = l = new List<string>();
            headerOrder.Add(name);
        }
        return l;
    }

    public List<string> GetHeaders()
    {
        var all = new List<string>();
        foreach (var n in headerOrder)
            foreach (var v in headers[n]) all.Add(n + ": " + v);
        return all;
    }

    public byte[]? Hash => response.Hash;

    /// <summary>The URL for logs: scheme, host, port and path, never the user information.</summary>
    public static string Redact(Uri u) => string.IsNullOrEmpty(u.UserInfo) ? u.ToString() : u.GetComponents(UriComponents.AbsoluteUri & ~UriComponents.UserInfo, UriFormat.UriEscaped);

    public static string Redact(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? Redact(u) : url;

    /// <summary>One exchange; returns the status (0 after a failed TLS handshake).</summary>
    public int Send(string url, Stream outputStream, byte[] buff)
    {
        Prepare();
        return GetResponse(url, outputStream, buff);
    }

    /// <summary>
    /// <see cref="Send"/> with the connection's writes and reads asynchronous (the connect and a TLS handshake stay
    /// blocking, on the caller's thread): no thread waits for an answer, and each read is bounded by
    /// <see cref="ReadTimeoutMs"/> as a blocking one is. The body still goes into <paramref name="outputStream"/>
    /// by its blocking writes.
    /// </summary>
    public ValueTask<int> SendAsync(string url, Stream outputStream, byte[] buff)
    {
        Prepare();
        return Exchange(url, outputStream, buff, true);
    }

    private void Prepare()
    {
        aborted = false;
        state = RequestState.Waiting;
        isDone = false;
        if (!headers.ContainsKey("connection")) SetHeader("connection", "keep-alive");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            SetHeader("authorization", "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes(Uri.UnescapeDataString(uri.UserInfo))));
    }

    /// <summary>Cuts the exchange in progress off from another thread; the blocked read then fails.</summary>
    public void Abort()
    {
        aborted = true;
        Close();
    }

    public void Dispose() => Close();

    // the last URL's address part ("http://host:port") and its parse, so that a URL on the same server with a
    // plain path takes no new Uri
    private string? lastOrigin;
    private Uri? lastOriginUri;

    /// <summary>
    /// The URL as a Uri and the path and query to ask for. A URL that starts with the last one's origin and whose
    /// rest is a plain path (letters, digits, "-_~/.=&amp;+?" and no dot segment) is the origin's Uri and that rest,
    /// which is what parsing it would give; any other URL is parsed.
    /// </summary>
    private (Uri Target, string? Path) Resolve(string url)
    {
        var origin = lastOrigin;
        if (origin is not null && url.Length > origin.Length && url.StartsWith(origin, StringComparison.Ordinal) && url[origin.Length] == '/'
            && PlainPath(url.AsSpan(origin.Length)))
            return (lastOriginUri!, url[origin.Length..]);
        var target = new Uri(url);
        var authority = target.GetLeftPart(UriPartial.Authority);
        // only an origin the URL spells as the parse does (no user information, no default port written out)
        if (string.IsNullOrEmpty(target.UserInfo) && url.StartsWith(authority, StringComparison.Ordinal))
        {
            lastOrigin = authority;
            lastOriginUri = new Uri(authority);
        }
        return (target, null);
    }

    private static bool PlainPath(ReadOnlySpan<char> path)
    {
        if (path.Contains("/.", StringComparison.Ordinal)) return false;
        foreach (var c in path)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '~' or '/' or '.' or '=' or '&' or '+' or '?')) return false;
        return true;
    }

    public int GetResponse(string url, Stream outputStream, byte[] buff)
    {
        var exchange = Exchange(url, outputStream, buff, false);
        Debug.Assert(exchange.IsCompleted, "the blocking exchange awaits nothing that is not done");
#pragma warning disable RS0030 // every step of the blocking exchange ran synchronously: the result is there, nothing waits
        return exchange.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>The exchange, its connection's reads and writes blocking or asynchronous as <paramref name="async"/> says.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<int> Exchange(string url, Stream outputStream, byte[] buff, bool async)
    {
        var started = Stopwatch.GetTimestamp();
        long start = outputStream.CanSeek ? outputStream.Position : 0;
        int attempt = 0;
        var (target, path) = Resolve(url);
        var firstScheme = target.Scheme.ToLowerInvariant();
        while (true)
        {
            attempt++;
            if (attempt >= maximumRetryCount) break;
            if (attempt > 1 && outputStream.CanSeek)
            {
                outputStream.Position = start;
                outputStream.SetLength(start);
            }
            SetHeader("host", target.Host);
            try
            {
                bool reused = client is not null && client.Connected && curHost == target.Host && curPort == target.Port;
                if (!Connect(target)) return Finish(started, 0);
                try
                {
                    await WriteToStream(path ?? target.PathAndQuery, async).ConfigureAwait(false);
                }
                catch (IOException) when (reused && !aborted)
                {
                    // the server dropped the idle connection: open a new one
                    Close();
                    continue;
                }
                response.request = this;
                state = RequestState.Reading;
                if (!await response.ReadFromStream(reader!, outputStream, buff, method, ForceDown, SpeedLimit, async).ConfigureAwait(false))
                {
                    Close();
                    if (aborted) throw new IOException("request aborted");
                    continue;
                }
                if (reader!.Buffered > 0)
                {
                    LoggerHelper.Error("still have data");
                    Close();
                }
                else if (!response.KeepsConnection) Close();
                int st = response.status;
                if (st is 301 or 302 or 307 or 308)
                {
                    var loc = response.GetHeader("location");
                    if (loc.Length == 0 || !Uri.TryCreate(target, loc, out var next)) break;
                    var scheme = next.Scheme.ToLowerInvariant();
                    if (scheme != firstScheme && scheme != "https")
                    {
                        LoggerHelper.Warning("redirect refused (scheme " + scheme + "): " + Redact(next));
                        break;
                    }
                    target = next;
                    path = null;
                    continue;
                }
                break;
            }
            catch
            {
                Close();
                throw;
            }
        }
        return Finish(started, response.status);
    }

    private int Finish(long started, int result)
    {
        state = RequestState.Done;
        isDone = result != 0;
        responseTime = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return result;
    }

    /// <summary>
    /// Connects on the calling (download) thread itself: an asynchronous connect finishes on the thread pool, and a
    /// process whose pool is busy held loopback connects past the timeout. Each address in turn, in the time left.
    /// </summary>
    private static void ConnectWithin(Socket socket, string host, int port, int timeoutMs, int ioTimeoutMs)
    {
        var watch = Stopwatch.StartNew();
        var addresses = System.Net.IPAddress.TryParse(host, out var literal) ? [literal] : System.Net.Dns.GetHostAddresses(host);
        SocketException? last = null;
        // Linux bounds a blocking connect by the send time-out. Elsewhere the connect is made non-blocking and
        // polled; on Linux that would leave the descriptor non-blocking for good, and every later read of the
        // connection would wait through the runtime's socket engine (two thread wake-ups a read, not one).
        var nativeBlocking = OperatingSystem.IsLinux();
        if (!nativeBlocking) socket.Blocking = false;
        try
        {
            foreach (var address in addresses)
            {
                if (address.AddressFamily != socket.AddressFamily && !(socket.DualMode && address.AddressFamily == AddressFamily.InterNetwork))
                    continue;
                var left = timeoutMs - (int)watch.ElapsedMilliseconds;
                if (left <= 0) break;
                try
                {
                    if (nativeBlocking) socket.SendTimeout = left;
                    socket.Connect(address, port);
                }
                catch (SocketException e) when (nativeBlocking && e.SocketErrorCode is SocketError.InProgress or SocketError.WouldBlock or SocketError.TimedOut)
                {
                    // the send time-out ran out before the handshake ended
                    break;
                }
                catch (SocketException e) when (nativeBlocking)
                {
                    last = e;
                    continue;
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
                {
                    if (!socket.Poll(left * 1000L > int.MaxValue ? int.MaxValue : left * 1000, SelectMode.SelectWrite)) break;
                    var error = (SocketError)(int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
                    if (error != SocketError.Success)
                    {
                        last = new SocketException((int)error);
                        continue;
                    }
                }
                if (!socket.Connected) continue;
                socket.Blocking = true;
                return;
            }
        }
        finally
        {
            if (nativeBlocking) socket.SendTimeout = ioTimeoutMs;
        }
        if (last is not null && watch.ElapsedMilliseconds < timeoutMs) throw last;
        throw new TimeoutException("connect timed out after " + timeoutMs + " ms: " + host + ":" + port);
    }

    private bool Connect(Uri target)
    {
        var scheme = target.Scheme.ToLowerInvariant();
        int port = target.Port;
        if (client is not null && client.Connected && curHost == target.Host && curPort == port && curScheme == scheme && stream is not null)
            return true;
        Close();
        var c = new TcpClient { NoDelay = true, ReceiveTimeout = ReadTimeoutMs, SendTimeout = ReadTimeoutMs };
        c.Client.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.KeepAlive, true);
        client = c;
        try
        {
            ConnectWithin(c.Client, target.Host, port, ConnectTimeoutMs, ReadTimeoutMs);
        }
        catch
        {
            Close();
            throw;
        }
        curHost = target.Host;
        curPort = port;
        curScheme = scheme;
        Stream s = c.GetStream();
        if (scheme == "https")
        {
            var ssl = new SslStream(s, false, ValidateCertificate);
            try
            {
                ssl.AuthenticateAsClient(target.Host);
            }
            catch (Exception ex) when (ex is System.Security.Authentication.AuthenticationException or IOException)
            {
                LoggerHelper.Error("SSL authentication failed." + ex.Message);
                ssl.Dispose();
                Close();
                return false;
            }
            s = ssl;
        }
        stream = s;
        reader = new ConnReader(s, ReadTimeoutMs);
        return true;
    }

    private static bool ValidateCertificate(object sender, System.Security.Cryptography.X509Certificates.X509Certificate? cert,
        System.Security.Cryptography.X509Certificates.X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        LoggerHelper.Warning("NET: SSL Cert: " + errors);
        return false;
    }

    // the request head, written into one buffer kept for the connection's requests
    private byte[] head = new byte[512];
    private int headLength;

    private void Put(string text)
    {
        var need = headLength + Encoding.ASCII.GetMaxByteCount(text.Length);
        if (need > head.Length) Array.Resize(ref head, Math.Max(need, head.Length * 2));
        headLength += Encoding.ASCII.GetBytes(text, head.AsSpan(headLength));
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask WriteToStream(string pathAndQuery, bool async)
    {
        headLength = 0;
        Put(method.ToUpperInvariant());
        Put(" ");
        Put(pathAndQuery);
        Put(" ");
        Put(protocol);
        Put("\r\n");
        foreach (var n in headerOrder)
            foreach (var v in headers[n])
            {
                Put(n);
                Put(":");
                Put(v);
                Put("\r\n");
            }
        Put("\r\n");
        if (async)
        {
            await stream!.WriteAsync(head.AsMemory(0, headLength)).ConfigureAwait(false);
            await stream.FlushAsync().ConfigureAwait(false);
        }
        else
        {
            stream!.Write(head, 0, headLength);
            stream.Flush();
        }
    }

    private void Close()
    {
        var r = reader;
        var s = stream;
        var c = client;
        reader = null;
        stream = null;
        client = null;
        curHost = null;
        curPort = 0;
        try { s?.Dispose(); } catch (IOException) { } catch (ObjectDisposedException) { }
        try { c?.Dispose(); } catch (SocketException) { } catch (ObjectDisposedException) { }
        r?.Dispose();
    }
}
