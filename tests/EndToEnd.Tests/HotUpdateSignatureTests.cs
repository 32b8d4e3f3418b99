using System.Security.Cryptography;
using System.Text;
using Realm.Formats;
using Realm.Server.Cdn;
using tq.res;
using Pos = VerData.ResPos;

namespace Realm.EndToEnd.Tests;

/// <summary>The signed version lists end to end: publisher, local CDN with its faults, client.</summary>
[Collection(ProgramCollection.Name)]
public sealed class HotUpdateSignatureTests : IDisposable
{
    private const string Evil = "os.execute('rm -rf ~')";
    private readonly HotUpdateWorld world = new();
    private static readonly string Lua = UpdateText.PlainId("lua/main.lua");

    public void Dispose() => world.Dispose();

    private string SigPath => Path.Combine(world.Tree("data"), VerFiles.VER_DATA + ".info" + ListSignature.Suffix);

    private ClientStart Start()
    {
        var start = new ClientStart(world, readTimeoutMs: 2_000);
        start.Screen.StartCheck(true);
        start.RunUntilSettled();
        return start;
    }

    public static TheoryData<string> Tampering => new() { "unsigned", "stale signature", "other key", "signature not found", "signature garbled" };

    /// <summary>A list and file that agree with each other, served without a valid signature, never run.</summary>
    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task A_self_consistent_list_and_file_without_a_valid_signature_are_refused(string kind)
    {
        world.PublishFirst();
        world.Put("data/lua/main.lua", "print('v2')");
        world.Publish();
        bool tamper = kind is "unsigned" or "stale signature" or "other key";
        if (tamper) world.ReplaceDataFile("lua/main.lua", Evil, version: "9.9.9", sign: false);
        if (kind == "unsigned") File.Delete(SigPath);
        if (kind == "other key")
        {
            using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            Assert.True(VerFiles.TryParseInfo(File.ReadAllText(Path.Combine(world.Tree("data"), VerFiles.VER_DATA + ".info")), out var md5, out var ver));
            File.WriteAllText(SigPath, ListSignature.Sign(other, VerFiles.VER_DATA, md5, ver));
        }
        // the genuine list, its signature lost or damaged on the way
        if (kind == "signature not found") world.Faults[VerFiles.VER_DATA + ".info.sig"] = CdnFault.NotFound;
        if (kind == "signature garbled") world.Faults[VerFiles.VER_DATA + ".info.sig"] = CdnFault.WrongBytes;
        await world.StartServicesAsync();

        using var start = Start();
        Assert.False(start.Ready);
        Assert.True(start.BoxShown);
        Assert.StartsWith("获取资源列表失败 ", start.Screen.tipsBox!.contentText!.Value);
        Assert.Contains("signature refused:" + VerFiles.VER_DATA, start.Screen.tipsBox!.contentText!.Value);
        // nothing of the list was used: not even the list itself was fetched
        Assert.DoesNotContain(world.Requests, p => p.EndsWith(".dat", StringComparison.Ordinal));
        Assert.Empty(world.TakeFileRequests());
        var lua = VerMgr.Instance.GetVerDataById(Lua)!;
        Assert.Equal((UpdateText.Md5Sum("print('v1')"), Pos.ORIG), (lua.ck, lua.pos));
        Assert.False(File.Exists(Path.Combine(world.Persist, VerFiles.VER_DATA + ".dat")));
    }

    public static TheoryData<string, bool> KeptStates => new()
    {
        { "intact", true },
        { "kept list altered", true },
        // a client that took the broken list before lists were signed
        { "kept summary unsigned", true },
    };

    /// <summary>
    /// A broken list fixed and republished under the same version reaches a client that took the broken one, on its
    /// next start, whatever the state it kept: the summary's MD5 differs from the applied one.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptStates))]
    public async Task A_same_version_republish_reaches_a_client_that_applied_the_list_it_replaces(string state, bool reaches)
    {
        world.PublishFirst();
        world.Put("data/lua/main.lua", "print('broken')");
        var broken = world.Publish();
        await world.StartServicesAsync();
        using (var first = Start())
            Assert.True(first.Ready, "update failed: " + first.Screen.tipsBox!.contentText!.Value);
        Assert.Equal(UpdateText.Md5Sum("print('broken')"), VerMgr.Instance.GetVerDataById(Lua)!.ck);

        world.ReplaceDataFile("lua/main.lua", "print('fixed')");
        Assert.EndsWith("," + broken.DataVersion, File.ReadAllText(Path.Combine(world.Tree("data"), VerFiles.VER_DATA + ".info")));
        var kept = Path.Combine(world.Persist, VerFiles.VER_DATA + ".dat");
        if (state == "kept list altered") File.WriteAllBytes(kept, File.ReadAllBytes(kept)[..^1]);
        if (state == "kept summary unsigned") File.Delete(Path.Combine(world.Persist, VerFiles.VER_DATA + ".info" + ListSignature.Suffix));
        world.TakeFileRequests();

        using (var second = Start())
            Assert.True(second.Ready, "update failed: " + second.Screen.tipsBox!.contentText!.Value);
        var lua = VerMgr.Instance.GetVerDataById(Lua)!;
        var expect = reaches ? "print('fixed')" : "print('broken')";
        Assert.Equal((UpdateText.Md5Sum(expect), Pos.LOCAL), (lua.ck, lua.pos));
        Assert.Equal(expect, File.ReadAllText(Path.Combine(world.Persist, UpdateText.LocalName(lua))));
        Assert.Equal(reaches ? 1 : 0, world.TakeFileRequests().Count);

        // the repaired state verifies again: a third start fetches nothing
        world.Requests.Clear();
        using (var third = Start())
            Assert.True(third.Ready);
        Assert.DoesNotContain(world.Requests, p => p.EndsWith(".dat", StringComparison.Ordinal));
    }

    /// <summary>
    /// An old list, genuinely signed once, served again to a fresh install: older than the version its package ships,
    /// it is not taken, and the start goes on with the package's files.
    /// </summary>
    [Fact]
    public async Task A_fresh_install_refuses_a_signed_list_older_than_its_package()
    {
        world.PublishFirst();
        world.Put("data/lua/main.lua", "print('v2')");
        world.Publish();
        world.ReplaceDataFile("lua/main.lua", "print('old')", version: "0.9.9");
        await world.StartServicesAsync();

        using var start = Start();

        Assert.True(start.Ready, "update failed: " + start.Screen.tipsBox?.contentText?.Value);
        var lua = VerMgr.Instance.GetVerDataById(Lua)!;
        Assert.Equal((UpdateText.Md5Sum("print('v1')"), Pos.ORIG), (lua.ck, lua.pos));
        Assert.Empty(world.TakeFileRequests());
        Assert.False(File.Exists(Path.Combine(world.Persist, VerFiles.VER_DATA + ".dat")), "the old list was kept");
    }
}
