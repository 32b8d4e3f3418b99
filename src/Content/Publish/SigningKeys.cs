using System.Security.Cryptography;
using Realm.Formats;

namespace Realm.Content.Publish;

/// <summary>The key a publish signs its version lists with, and where it came from (a path, never the key).</summary>
public sealed record SigningKey(ECDsa Key, string Source, bool IsDevelopment);

/// <summary>
/// Finds the private key that signs the version lists. It is a build setting kept outside the repository:
/// the content builder's --signing-key FILE, else the environment variable <see cref="EnvVar"/> (a PEM file's
/// path, or the PEM text itself). Without one, a development key is made once beside the publish output and
/// used from then on, so the local services and the package they ship always agree.
/// </summary>
public static class SigningKeys
{
    public const string EnvVar = "REALM_SIGNING_KEY";
    public const string DevKeyFile = "dev-signing-key.pem";

    /// <summary>The configured key file or PEM text (option first, then environment), or null for the development key.</summary>
    public static string? Configured(string? optionFile)
    {
        if (!string.IsNullOrWhiteSpace(optionFile)) return optionFile;
        var env = Environment.GetEnvironmentVariable(EnvVar);
        return string.IsNullOrWhiteSpace(env) ? null : env;
    }

    /// <summary>Loads the configured key, or the development key under <paramref name="devDir"/> (made when absent).</summary>
    public static SigningKey Resolve(string? configured, string devDir)
    {
        if (configured is not null)
        {
            bool inline = configured.TrimStart().StartsWith("-----BEGIN", StringComparison.Ordinal);
            var source = inline ? "$" + EnvVar : Path.GetFullPath(configured);
            string pem;
            try
            {
                pem = inline ? configured : File.ReadAllText(configured);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentBuildException(source, "signing key cannot be read: " + e.Message, e);
            }
            return new SigningKey(Import(pem, source), source, false);
        }
        var dev = Path.Combine(devDir, DevKeyFile);
        if (!File.Exists(dev)) CreateDevKey(dev);
        return new SigningKey(Import(File.ReadAllText(dev), dev), dev, true);
    }

    private static ECDsa Import(string pem, string source)
    {
        var key = ListSignature.ImportKey(pem, out var reason);
        if (key is null) throw new ContentBuildException(source, "signing key refused: " + reason);
        try
        {
            // a public key alone cannot sign: say so here rather than at the first list
            key.ExportParameters(true);
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw new ContentBuildException(source, "signing key refused: it holds no private key");
        }
        return key;
    }

    private static void CreateDevKey(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var tmp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        // readable by its owner only, from the moment it exists
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs))
            w.Write(key.ExportPkcs8PrivateKeyPem());
        try
        {
            File.Move(tmp, path, false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // another build made it first: use theirs
            File.Delete(tmp);
        }
    }
}
