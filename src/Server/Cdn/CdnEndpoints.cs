using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Realm.Server.Cdn;

/// <summary>Faults a test can ask the CDN to commit on a file.</summary>
public enum CdnFault { None, NotFound, Stall, Truncate, WrongBytes }

public sealed class CdnOptions
{
    /// <summary>The published tree: the folder whose paths the CDN serves (a publish's cdn/ folder).</summary>
    public required string RootDir { get; init; }

    /// <summary>The numbered roots served: 0 is the unnumbered root "/", n serves "/n/".</summary>
    public IReadOnlyCollection<int> Numbers { get; init; } = new[] { 0 };

    /// <summary>Where the CDN is mounted, e.g. "/cdn"; empty for the host's root.</summary>
    public string PathPrefix { get; init; } = "";

    /// <summary>Caps each response's rate; null for full speed.</summary>
    public long? BytesPerSecond { get; init; }

    /// <summary>Picks a fault for a request by its path inside the tree; for tests.</summary>
    public Func<string, CdnFault>? Faults { get; init; }
}

/// <summary>
/// Serves a published tree as static files: every answer carries Content-Length (never chunked), connections
/// stay alive, missing files and paths outside the tree answer 404.
/// </summary>
public static class CdnEndpoints
{
    private const int Chunk = 64 * 1024;
    private static readonly string[] Methods = ["GET", "HEAD"];

    public static IEndpointConventionBuilder MapCdn(this IEndpointRouteBuilder app, CdnOptions options)
    {
        var root = Path.GetFullPath(options.RootDir);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var numbers = new HashSet<int>(options.Numbers);
        var prefix = options.PathPrefix.TrimEnd('/');
        var logger = app.ServiceProvider.GetService(typeof(ILoggerFactory)) is ILoggerFactory lf ? lf.CreateLogger("Realm.Cdn") : null;
        return app.MapMethods(prefix + "/{**path}", Methods, (RequestDelegate)(ctx =>
            Serve(ctx, PlainHandlers.RouteValue(ctx, "path") ?? "", root, numbers, options, logger)));
    }

    /// <summary>The file a request path names, or null: the number picks the root, the rest must stay inside the tree.</summary>
    public static string? Resolve(string path, string root, IReadOnlySet<int> numbers)
    {
        var parts = path.Split('/', 2);
        string rel;
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            if (!numbers.Contains(n)) return null;
            rel = parts[1];
        }
        else
        {
            if (!numbers.Contains(0)) return null;
            rel = path;
        }
        if (rel.Length == 0 || rel.Contains('\\') || rel.Contains('\0')) return null;
        var full = Path.GetFullPath(Path.Combine(root, rel));
        return full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private static async Task Serve(HttpContext ctx, string path, string root, HashSet<int> numbers, CdnOptions o, ILogger? logger)
    {
        var file = Resolve(path, root, numbers);
        var fault = o.Faults?.Invoke(path) ?? CdnFault.None;
        if (file is null || fault == CdnFault.NotFound)
        {
            ctx.Response.StatusCode = 404;
            ctx.Response.ContentLength = 0;
            return;
        }
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // replaced or removed between the lookup and the open
            logger?.LogDebug("cdn: {Path} could not be opened: {Error}", path, e.Message);
            ctx.Response.StatusCode = 404;
            ctx.Response.ContentLength = 0;
            return;
        }

        await using var _ = stream;
        var length = stream.Length;
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        var ct = ctx.RequestAborted;
        // the faults that cut a file short send its first half
        var send = fault is CdnFault.Truncate or CdnFault.Stall ? length / 2 : length;
        try
        {
            var sent = await Pump(stream, ctx.Response.Body, send, length, fault == CdnFault.WrongBytes, o.BytesPerSecond, ct);
            if (sent < send)
            {
                // the file shrank under us: a short body must not pass for a whole one
                logger?.LogWarning("cdn: {Path} changed while it was served; connection dropped", path);
                ctx.Abort();
                return;
            }

            switch (fault)
            {
                case CdnFault.Truncate:
                    await ctx.Response.Body.FlushAsync(ct);
                    ctx.Abort();
                    return;
                case CdnFault.Stall:
                    await ctx.Response.Body.FlushAsync(ct);
                    try { await Task.Delay(Timeout.Infinite, ct); } catch (OperationCanceledException) { }
                    return;
            }
        }
        catch (OperationCanceledException)
        {
            logger?.LogDebug("cdn: client went away during {Path}", path);
        }
    }

    /// <summary>
    /// Copies the first <paramref name="count"/> bytes of the file to the response through one pooled buffer, so a
    /// download costs the same memory whatever the file's size. Answers how many bytes went out.
    /// </summary>
    private static async Task<long> Pump(FileStream file, Stream body, long count, long length, bool spoil, long? rate, CancellationToken ct)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(Chunk);
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            long off = 0;
            while (off < count)
            {
                var n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(Chunk, count - off)), ct);
                if (n == 0) break;
                if (spoil) Spoil(buffer.AsSpan(0, n), off, length);
                await body.WriteAsync(buffer.AsMemory(0, n), ct);
                off += n;
                if (rate is > 0)
                {
                    var wait = off * 1000L / rate.Value - watch.ElapsedMilliseconds;
                    if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
                }
            }

            return off;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // every 97th byte of the file and its last one, flipped: same length, wrong digest
    private static void Spoil(Span<byte> chunk, long offset, long length)
    {
        var first = (int)((97 - offset % 97) % 97);
        for (var i = first; i < chunk.Length; i += 97) chunk[i] ^= 0x5A;
        var last = length - 1 - offset;
        if (last >= 0 && last < chunk.Length) chunk[(int)last] ^= 0x5A;
    }
}
