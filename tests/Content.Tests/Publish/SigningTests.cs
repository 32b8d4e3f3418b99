using System.Security.Cryptography;
using System.Text;
using Realm.Content.Publish;
using Realm.Formats;

namespace Realm.Content.Tests.Publish;

/// <summary>Tests that set process environment variables: the variables are read by every build in the process
/// (the signing key counts in the publish step's version), so they run alone, not beside other classes' builds.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "process environment";
}

/// <summary>The publisher's signatures beside the version lists and the key the package carries.</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class SigningTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "realm-sign-" + Guid.NewGuid().ToString("N"));
    private string In => Path.Combine(root, "in");
    private string Out => Path.Combine(root, "out");
    private const string Tree = "cdn/appres/android/release/";

    public SigningTests()
    {
        Directory.CreateDirectory(Path.Combine(In, "data/lua"));
        File.WriteAllText(Path.Combine(In, "data/lua/main.lua"), "print('hi')");
        Directory.CreateDirectory(Path.Combine(In, "res/model"));
        File.WriteAllText(Path.Combine(In, "res/model/hero.ab"), "hero");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    private PublishResult Run(string? key = null) => Publisher.Publish(new PublishOptions { InputDir = In, OutputDir = Out, SigningKey = key });

    private ECDsa PackageKey() => ListSignature.ImportKey(File.ReadAllText(Path.Combine(Out, "package", ListSignature.PublicKeyFile)), out _)!;

    private bool Verifies(ECDsa key, string tree, string list)
    {
        Assert.True(VersionList.TryParseInfo(File.ReadAllText(Path.Combine(Out, Tree + tree, list + ".info")), out var md5, out var ver));
        return ListSignature.Verify(key, list, md5, ver, File.ReadAllText(Path.Combine(Out, Tree + tree, list + ".info.sig")));
    }

    private string KeyFile(string name)
    {
        using var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var path = Path.Combine(root, name);
        File.WriteAllText(path, k.ExportPkcs8PrivateKeyPem());
        return path;
    }

    [Fact]
    public void Without_a_key_a_development_key_is_made_once_outside_the_served_trees_and_signs_both_lists()
    {
        var first = Run();
        Assert.True(first.DevelopmentKey);
        Assert.Equal(Path.Combine(Out, SigningKeys.DevKeyFile), first.KeySource);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.KeySource));
        var pem = File.ReadAllText(first.KeySource);
        using (var key = PackageKey())
        {
            Assert.True(Verifies(key, "data", VersionList.DataList));
            Assert.True(Verifies(key, "res", VersionList.ResList));
        }
        Assert.DoesNotContain(Directory.GetFiles(Out, "*.pem", SearchOption.AllDirectories),
            f => f != first.KeySource && !f.EndsWith(ListSignature.PublicKeyFile, StringComparison.Ordinal));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(Path.Combine(Out, "package", ListSignature.PublicKeyFile)), StringComparison.Ordinal);

        // unchanged: nothing written, the same key
        var again = Run();
        Assert.Empty(again.CdnWritten);
        Assert.Equal(pem, File.ReadAllText(again.KeySource));
    }

    [Fact]
    public void A_configured_key_re_signs_unchanged_lists_and_replaces_the_package_key()
    {
        Run();
        var keyFile = KeyFile("release.pem");
        var signed = Run(keyFile);
        Assert.False(signed.DevelopmentKey);
        Assert.Equal(("1.0.0", "1.0.0"), (signed.DataVersion, signed.ResVersion));
        Assert.Equal(new[] { Tree + "data/ver_data.info.sig", Tree + "res/ver_res.info.sig" }, signed.CdnWritten.Order(StringComparer.Ordinal));
        Assert.Contains("package/" + ListSignature.PublicKeyFile, signed.PackageWritten);
        using var key = ListSignature.ImportKey(File.ReadAllText(keyFile), out _)!;
        using var shipped = PackageKey();
        Assert.Equal(key.ExportSubjectPublicKeyInfo(), shipped.ExportSubjectPublicKeyInfo());
        Assert.True(Verifies(key, "data", VersionList.DataList));
        // the key is read from the environment when no option names one
        Environment.SetEnvironmentVariable(SigningKeys.EnvVar, File.ReadAllText(keyFile));
        try
        {
            Assert.Equal("$" + SigningKeys.EnvVar, Run().KeySource);
        }
        finally
        {
            Environment.SetEnvironmentVariable(SigningKeys.EnvVar, null);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("public only")]
    [InlineData("other curve")]
    public void An_unusable_key_fails_the_publish_with_its_source_and_writes_nothing(string kind)
    {
        var path = Path.Combine(root, "bad.pem");
        Directory.CreateDirectory(root);
        using (var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
        {
            if (kind == "garbage") File.WriteAllText(path, "-----BEGIN PRIVATE KEY-----\nnot a key\n-----END PRIVATE KEY-----\n");
            if (kind == "public only") File.WriteAllText(path, p256.ExportSubjectPublicKeyInfoPem());
            if (kind == "other curve") File.WriteAllText(path, p384.ExportPkcs8PrivateKeyPem());
        }
        var ex = Assert.Throws<ContentBuildException>(() => Run(path));
        Assert.Contains(path, ex.Message);
        Assert.DoesNotContain("not a key", ex.Message);
        Assert.False(Directory.Exists(Path.Combine(Out, "cdn")));
    }

    [Fact]
    public void A_signature_holds_only_for_its_own_list_md5_and_version()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var sig = ListSignature.Sign(key, "ver_data", "0123456789abcdef0123456789abcdef", "1.0.1");
        Assert.True(ListSignature.Verify(key, "ver_data", "0123456789abcdef0123456789abcdef", "1.0.1", sig + "\n"));
        Assert.False(ListSignature.Verify(key, "ver_res", "0123456789abcdef0123456789abcdef", "1.0.1", sig));
        Assert.False(ListSignature.Verify(key, "ver_data", "0123456789abcdef0123456789abcdee", "1.0.1", sig));
        Assert.False(ListSignature.Verify(key, "ver_data", "0123456789abcdef0123456789abcdef", "1.0.2", sig));
        Assert.False(ListSignature.Verify(key, "ver_data", "0123456789abcdef0123456789abcdef", "1.0.1", sig[..^4]));
        Assert.False(ListSignature.Verify(key, "ver_data", "0123456789abcdef0123456789abcdef", "1.0.1", "not base64!"));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(ListSignature.Verify(other, "ver_data", "0123456789abcdef0123456789abcdef", "1.0.1", sig));
    }
}
