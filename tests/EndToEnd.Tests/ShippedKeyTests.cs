/*
 * Checks what RealmPaths.EnsureShipped does with the public key file, using small text files in a
 * temporary folder. The constructor publishes a package with a version list and a key; each test
 * then ships it, with or without an earlier shipped package in place, and reads back the result.
 */
using Realm.Formats;

namespace Realm.EndToEnd.Tests;

/// <summary>The shipped package and the public key its client checks the version lists with.</summary>
public sealed class ShippedKeyTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "realm-shipkey-" + Guid.NewGuid().ToString("N")[..8]);
    private string Content => Path.Combine(root, "content");
    private string Published => RealmPaths.PublishedPackageDir(Content);
    private string Shipped => RealmPaths.ShippedPackageDir(Content);

    public ShippedKeyTests()
    {
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Published);
        // The published and shipped texts differ, so reading a file back shows which package it
        // came from.
        File.WriteAllText(Path.Combine(Published, "ver_data.info"), "new,1.0.1");
        File.WriteAllText(Path.Combine(Published, ListSignature.PublicKeyFile), "published key");
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_package_shipped_before_signing_gets_the_key_and_keeps_everything_else(bool hadKey)
    {
        Directory.CreateDirectory(Shipped);
        File.WriteAllText(Path.Combine(Shipped, "ver_data.info"), "old,1.0.0");
        if (hadKey) File.WriteAllText(Path.Combine(Shipped, ListSignature.PublicKeyFile), "shipped key");
        // False means no new package was shipped, even in the case where the missing key is added.
        Assert.False(RealmPaths.EnsureShipped(Content));
        Assert.Equal("old,1.0.0", File.ReadAllText(Path.Combine(Shipped, "ver_data.info")));
        // a key once shipped stays, as an installed program's would
        Assert.Equal(hadKey ? "shipped key" : "published key", File.ReadAllText(Path.Combine(Shipped, ListSignature.PublicKeyFile)));
    }

    [Fact]
    public void A_first_ship_carries_the_key()
    {
        // No shipped folder exists yet, so this call makes the package and returns true.
        Assert.True(RealmPaths.EnsureShipped(Content));
        Assert.Equal("published key", File.ReadAllText(Path.Combine(Shipped, ListSignature.PublicKeyFile)));
    }
}
