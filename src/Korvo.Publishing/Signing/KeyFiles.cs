using System.Security.Cryptography;

namespace Korvo.Publishing.Signing;

/// <summary>Signing keys on disk: the private key as PKCS#8 PEM, the public key as SubjectPublicKeyInfo PEM beside it.</summary>
public static class KeyFiles
{
    public const string PublicSuffix = ".pub";

    /// <summary>Writes a new P-256 key pair to <paramref name="privatePath"/> and <paramref name="privatePath"/>.pub.</summary>
    public static string Generate(string privatePath)
    {
        string publicPath = privatePath + PublicSuffix;
        foreach (string p in new[] { privatePath, publicPath })
            if (File.Exists(p)) throw new PackException($"'{p}' already exists; refusing to overwrite a key");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string dir = Path.GetDirectoryName(Path.GetFullPath(privatePath))!;
        Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(privatePath, options)) w.Write(key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem());
        return publicPath;
    }

    /// <summary>The private scalar of a P-256 key file.</summary>
    public static byte[] LoadPrivateScalar(string privatePath)
    {
        if (!File.Exists(privatePath)) throw new PackException($"key file '{privatePath}' does not exist");
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
            var parameters = key.ExportParameters(includePrivateParameters: true);
            if (parameters.Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value) throw new PackException($"'{privatePath}' is not a P-256 key");
            return parameters.D!;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new PackException($"'{privatePath}' is not a PEM private key: {e.Message}");
        }
    }

    /// <summary>Writes the public half of the key in <paramref name="privatePath"/> beside it again; returns its path.</summary>
    public static string WritePublicFromPrivate(string privatePath)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(privatePath));
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new PackException($"'{privatePath}' is not a PEM private key: {e.Message}");
        }
        string publicPath = privatePath + PublicSuffix;
        File.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem());
        return publicPath;
    }

    public static string LoadPublicPem(string publicPath)
    {
        if (!File.Exists(publicPath)) throw new PackException($"public key file '{publicPath}' does not exist");
        return File.ReadAllText(publicPath);
    }
}
