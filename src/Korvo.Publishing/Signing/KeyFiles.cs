using System.Security.Cryptography;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Signing;

/// <summary>
/// Signing keys on disk: the private key as PKCS#8 PEM, readable by its owner only and never
/// overwritten, the public key as SubjectPublicKeyInfo PEM beside it (mode 0644 whatever the umask),
/// after a line that names the key's duty and id.
/// </summary>
public static class KeyFiles
{
    public const string PublicSuffix = ".pub";

    /// <summary>Writes a new P-256 key pair to <paramref name="privatePath"/> and <paramref name="privatePath"/>.pub; returns the key id.</summary>
    public static string Generate(string privatePath, DutyName duty)
    {
        string publicPath = privatePath + PublicSuffix;
        foreach (string p in new[] { privatePath, publicPath })
            if (File.Exists(p)) throw new PackException($"'{p}' already exists; refusing to overwrite a key");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(privatePath))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(privatePath, options)) w.Write(key.ExportPkcs8PrivateKeyPem());
        WritePublic(publicPath, key, duty);
        return TrustKey.IdOf(key.ExportSubjectPublicKeyInfo());
    }

    public static SigningKey LoadPrivate(string privatePath)
    {
        var key = ReadPem(privatePath);
        try
        {
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value) throw new PackException($"'{privatePath}' is not a P-256 key");
            // The private part must be there: a public key file given as --key cannot sign.
            key.ExportParameters(includePrivateParameters: true);
            return new SigningKey(key);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"'{privatePath}' is not a PEM private key: {e.Message}");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>Writes the public half of the key in <paramref name="privatePath"/> beside it again, as <see cref="Generate"/> does; returns its path.</summary>
    public static string WritePublicFromPrivate(string privatePath, DutyName duty)
    {
        using var key = ReadPem(privatePath);
        string publicPath = privatePath + PublicSuffix;
        WritePublic(publicPath, key, duty);
        return publicPath;
    }

    /// <summary>A public key file; one whose first line names another duty than <paramref name="duty"/> is refused, so keys do not get mixed up.</summary>
    public static TrustKey LoadPublic(string publicPath, DutyName? duty = null)
    {
        if (!File.Exists(publicPath)) throw new PackException($"public key file '{publicPath}' does not exist");
        string text = File.ReadAllText(publicPath);
        string firstLine = text.Split('\n', 2)[0].TrimEnd('\r');
        if (duty is { } d && firstLine.StartsWith("korvo ", StringComparison.Ordinal) && !firstLine.StartsWith($"korvo {Duty.JsonName(d)} key", StringComparison.Ordinal))
            throw new PackException($"'{publicPath}' is not a {Duty.JsonName(d)} key: {firstLine}");
        if (!PemEncoding.TryFind(text, out var pem)) throw new PackException($"'{publicPath}' holds no key; give the FILE.pem.pub that keygen wrote");
        string label = text[pem.Label];
        if (label.Contains("PRIVATE", StringComparison.Ordinal))
            throw new PackException($"'{publicPath}' is a private key where its public key is asked for; give '{publicPath}{PublicSuffix}' and keep the private key where it is");
        if (label != "PUBLIC KEY") throw new PackException($"'{publicPath}' holds a {label}, not a public key");
        try
        {
            return TrustKey.FromPem(text);
        }
        catch (ManifestException e)
        {
            throw new PackException($"'{publicPath}': {e.Message}");
        }
    }

    // The key in a PEM file; a missing file or text that is not a PEM key is the user's fault, told as such.
    private static ECDsa ReadPem(string privatePath)
    {
        if (!File.Exists(privatePath)) throw new PackException($"key file '{privatePath}' does not exist");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new PackException($"'{privatePath}' is not a PEM private key: {e.Message}");
        }
    }

    // The line before the PEM names the key's duty and id, so a key given for another duty is refused. Anyone may
    // read a public key, but only its owner may change it, whatever the umask.
    private static void WritePublic(string publicPath, ECDsa key, DutyName duty)
    {
        File.WriteAllText(publicPath, $"korvo {Duty.JsonName(duty)} key {TrustKey.IdOf(key.ExportSubjectPublicKeyInfo())}\n{key.ExportSubjectPublicKeyInfoPem()}\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(publicPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}
