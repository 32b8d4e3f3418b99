/*
 * Runs one HTTP request or file read off the main thread and brings its outcome back to it. A
 * factory method builds the request and calls Start, which sends the work to ReadFileAsync or
 * TransferAsync on the thread pool. Both end in Post, which queues Finish in the engine's mailbox;
 * Finish stores the result and completes the operation. Only the two byte counters behind
 * DownloadProgress change while a transfer runs.
 */
using System.Net;
using System.Net.Http.Headers;
using Realm.Engine.Routines;

namespace Realm.Engine.Web;

/// <summary>
/// An asynchronous HTTP GET or form POST (or a file:// read) whose result lands on the main thread: poll
/// <see cref="AsyncOperation.IsDone"/>, yield it from a routine, or subscribe to Completed. The transfer runs on
/// the thread pool; state the main thread reads changes only in the engine's mailbox step.
/// </summary>
#pragma warning disable CA1001 // a plain token source holds nothing to release, and no reader says when it is done with a request
public sealed class WebRequest : AsyncOperation
#pragma warning restore CA1001
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Shared, so requests reuse pooled connections. Its own timeout is off because each transfer
    /// brings one. Without decompression, the bytes counted are those the announced length speaks
    /// of.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly Engine _engine;
    /// <summary>
    /// Cancelled only by Abort, which lets the transfer tell an abort from a timeout.
    /// </summary>
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// An expected length of -1 means that none was announced.
    /// </summary>
    private long _received, _expected = -1;

    private WebRequest(Engine engine, string url, string method, TimeSpan timeout)
    {
        _engine = engine;
        Url = url;
        Method = method;
        Timeout = timeout;
    }

    public string Url { get; }
    public string Method { get; }
    public TimeSpan Timeout { get; }
    /// <summary>Null on success; the failure's text otherwise ("timeout", an HTTP status, a transport error).</summary>
    public string? Error { get; private set; }
    /// <summary>The HTTP status, 0 when none arrived (and for file:// reads).</summary>
    public int ResponseCode { get; private set; }
    /// <summary>
    /// Null until finished and after a transport failure, but an HTTP error status keeps the body
    /// that came with it.
    /// </summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>
    /// Decoded anew on each read, so keep the string when using it often.
    /// </summary>
    public string? Text => Bytes is null ? null : System.Text.Encoding.UTF8.GetString(Bytes);
    /// <summary>
    /// Error is also null while the request runs, hence the check of IsDone.
    /// </summary>
    public bool IsSuccess => IsDone && Error is null;
    /// <summary>Received bytes over the announced length; 0 while unknown.</summary>
    public float DownloadProgress => IsDone ? 1f : _expected > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / _expected) : 0f;

    public static WebRequest Get(Engine engine, string url, TimeSpan? timeout = null)
    {
        var request = new WebRequest(engine, url, "GET", timeout ?? DefaultTimeout);
        request.Start(null);
        return request;
    }

    /// <summary>A form POST (application/x-www-form-urlencoded); each name and value is escaped.</summary>
    public static WebRequest PostForm(Engine engine, string url, IEnumerable<KeyValuePair<string, string>> form, TimeSpan? timeout = null)
    {
        var request = new WebRequest(engine, url, "POST", timeout ?? DefaultTimeout);
        request.Start(new FormUrlEncodedContent(form));
        return request;
    }

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest PostBytes(Engine engine, string url, byte[] body, string contentType, TimeSpan? timeout = null)
    {
        var request = new WebRequest(engine, url, "POST", timeout ?? DefaultTimeout);
        // Wraps the caller's array without copying it, so the array must not change until the
        // request is done.
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        request.Start(content);
        return request;
    }

    /// <summary>Stops the transfer; the request completes with the error "aborted".</summary>
    public void Abort()
    {
        // Only signals. The request completes later through the mailbox, and a result already
        // posted still stands.
        if (!IsDone) _cancel.Cancel();
    }

    private void Start(HttpContent? body)
    {
        // A relative url such as "img/a.png" fails here and finishes at once on the caller's
        // thread, before the factory returns.
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish(null, 0, "bad url");
            return;
        }
        _ = Task.Run(() => uri.IsFile ? ReadFileAsync(uri) : TransferAsync(uri, body));
    }

    private async Task ReadFileAsync(Uri uri)
    {
        try
        {
            var bytes = await File.ReadAllBytesAsync(uri.LocalPath, _cancel.Token).ConfigureAwait(false);
            Post(bytes, 0, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or OperationCanceledException)
        {
            // Only Abort cancels this read, so cancellation can mean nothing else.
            Post(null, 0, ex is OperationCanceledException ? "aborted" : ex.Message);
        }
    }

    private async Task TransferAsync(Uri uri, HttpContent? body)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        // The linked token goes to each await below, so the time limit covers connecting, headers
        // and body together.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _cancel.Token);
        try
        {
            using var message = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, uri) { Content = body };
            // Returns once the headers are in; waiting for the whole body would leave no progress
            // to show.
            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            _expected = response.Content.Headers.ContentLength ?? -1;
            await using var stream = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false);
            // Only a starting size: 4096 when the length is unknown, the announced length
            // otherwise, up to 64 MiB. The buffer still grows past it.
            using var buffer = new MemoryStream(_expected > 0 ? (int)Math.Min(_expected, 64 << 20) : 4096);
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, linked.Token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _received, n);
            }
            var code = (int)response.StatusCode;
            // A 404 arrives with its code and body, and an error like "HTTP/1.1 404 Not Found".
            Post(buffer.ToArray(), code, response.IsSuccessStatusCode ? null : "HTTP/1.1 " + code + " " + response.ReasonPhrase);
        }
        catch (OperationCanceledException)
        {
            // Both tokens end here; when both have fired, the abort wins.
            Post(null, 0, _cancel.IsCancellationRequested ? "aborted" : "timeout");
        }
        catch (HttpRequestException ex)
        {
            Post(null, 0, ex.Message);
        }
        catch (IOException ex)
        {
            Post(null, 0, ex.Message);
        }
        finally
        {
            body?.Dispose();
        }
    }

    private void Post(byte[]? bytes, int code, string? error) => _engine.PostToMainThread(() => Finish(bytes, code, error));

    private void Finish(byte[]? bytes, int code, string? error)
    {
        Bytes = bytes;
        ResponseCode = code;
        Error = error;
        // Must stay last: whoever waits for completion reads the three values set above.
        Complete();
    }
}
