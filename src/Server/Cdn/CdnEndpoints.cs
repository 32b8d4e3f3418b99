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

    public static IEndpointConventionBuilder MapCdn(this IEndpointRouteBuilder app, CdnOptions options)
    {
        var root = Path.GetFullPath(options.RootDir);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var numbers = new HashSet<int>(options.Numbers);
        var prefix = options.PathPrefix.TrimEnd('/');
        var logger = app.ServiceProvider.GetService(typeof(ILoggerFactory)) is ILoggerFactory lf ? lf.CreateLogger("Realm.Cdn") : null;
        return app.MapMethods(prefix + "/{**path}", new[] { "GET", "HEAD" }, (HttpContext ctx, string? path) =>
            Serve(ctx, path ?? "", root, numbers, options, logger));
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
        var bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        var ct = ctx.RequestAborted;
        switch (fault)
        {
            case CdnFault.WrongBytes:
                bytes = (byte[])bytes.Clone();
                for (int i = 0; i < bytes.Length; i += 97) bytes[i] ^= 0x5A;
                if (bytes.Length > 0) bytes[^1] ^= 0x5A;
                break;
            case CdnFault.Truncate:
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), ct);
                await ctx.Response.Body.FlushAsync(ct);
                ctx.Abort();
                return;
            case CdnFault.Stall:
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), ct);
                await ctx.Response.Body.FlushAsync(ct);
                try { await Task.Delay(Timeout.Infinite, ct); } catch (OperationCanceledException) { }
                return;
        }
        try
        {
            await Write(ctx.Response.Body, bytes, o.BytesPerSecond, ct);
        }
        catch (OperationCanceledException)
        {
            logger?.LogDebug("cdn: client went away during {Path}", path);
        }
    }

    private static async Task Write(Stream body, byte[] bytes, long? rate, CancellationToken ct)
    {
        if (rate is not > 0)
        {
            await body.WriteAsync(bytes, ct);
            return;
        }
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int off = 0; off < bytes.Length; off += Chunk)
        {
            int n = Math.Min(Chunk, bytes.Length - off);
            await body.WriteAsync(bytes.AsMemory(off, n), ct);
            var due = (off + n) * 1000L / rate.Value;
            var wait = due - watch.ElapsedMilliseconds;
            if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
        }
    }
}
