using ScriptHost;
using tq.res;

namespace Realm.Boot;

/// <summary>The script host finds its files through the hot update's version store.</summary>
public sealed class VersionStoreLocator : IScriptLocator
{
    public string GetRealPath(string resName, out ScriptResPos pos)
    {
        var path = VerMgr.Instance.GetRealPath(resName, out var p);
        pos = (ScriptResPos)(int)p;
        return path;
    }
}

/// <summary>A script runs only when its stored bytes have the MD5 the version list gives for it.</summary>
public sealed class VersionStoreVerifier : IScriptVerifier
{
    public bool Verify(string resName, string path, ReadOnlySpan<byte> stored)
        => VerMgr.Instance.GetVerDataById(UpdateText.PlainId(resName)) is { } d
           && string.Equals(UpdateText.Md5Sum(stored), d.ck, StringComparison.OrdinalIgnoreCase);
}
