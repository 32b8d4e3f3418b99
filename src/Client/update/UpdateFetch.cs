using PlainHttp;

namespace tq.res;

/// <summary>What one small GET gave: the body, or an error text.</summary>
public readonly record struct FetchResult(byte[]? Bytes, string? Error)
{
    public bool Ok => Error is null && Bytes is not null;
}

/// <summary>Small whole-body GETs (version texts and lists) with time-outs; any non-2xx or unsized body is an error.</summary>
public static class UpdateFetch
{
    public static int ConnectTimeoutMs = 20_000;
    public static int ReadTimeoutMs = 20_000;

    public static FetchResult DefaultGet(string url)
    {
        try
        {
            using var req = new Request("GET", url) { ConnectTimeoutMs = ConnectTimeoutMs, ReadTimeoutMs = ReadTimeoutMs };
            using var ms = new MemoryStream();
            int status = req.Send(url, ms, new byte[65536]);
            if (status is < 200 or > 299) return new FetchResult(null, "status " + status);
            if (!req.response.IsSizedBody) return new FetchResult(null, "body without a length");
            return new FetchResult(ms.ToArray(), null);
        }
        catch (Exception ex)
        {
            return new FetchResult(null, ex.Message);
        }
    }

    /// <summary>Every field back to its first value, as at a process start.</summary>
    [StaticReset("tq.res.UpdateFetch.ResetStatics")]
    internal static void ResetStatics()
    {
        ConnectTimeoutMs = 20_000;
        ReadTimeoutMs = 20_000;
    }
}
