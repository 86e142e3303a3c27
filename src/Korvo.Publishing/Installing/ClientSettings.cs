using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvo.Packages;
using Korvo.Packages.Cache;

namespace Korvo.Publishing.Installing;

/// <summary>Puts the publisher's public key into a client's package settings, so the client trusts what the publisher signs.</summary>
public static class ClientSettings
{
    /// <summary>The package settings of a client built from the repository's content folder.</summary>
    public static string BuiltInFile(string contentFolder) =>
        Path.Combine(contentFolder, "builtin", PackageSystem.BuiltInFolderName, PackageSettings.FileName);

    /// <summary>
    /// Writes <paramref name="publicKeyPem"/> (and <paramref name="cacheRoot"/> when given) into the settings file,
    /// keeping its other members; the file is replaced whole or not at all.
    /// </summary>
    /// <exception cref="PackException">The file holds something other than a JSON object.</exception>
    public static void InstallKey(string settingsFile, string publicKeyPem, string? cacheRoot = null)
    {
        var settings = File.Exists(settingsFile) ? Existing(settingsFile) : [];
        settings["publicKey"] = publicKeyPem;
        if (cacheRoot is not null)
            settings["cacheRoot"] = cacheRoot;
        AtomicFile.WriteAllBytes(settingsFile, Encoding.UTF8.GetBytes(settings.ToJsonString() + "\n"), durable: false);
    }

    private static JsonObject Existing(string settingsFile)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(settingsFile)) as JsonObject
                ?? throw new PackException($"'{settingsFile}' is not a JSON object; move it away to write new settings");
        }
        catch (JsonException e)
        {
            throw new PackException($"'{settingsFile}' is not JSON ({e.Message}); move it away to write new settings");
        }
    }
}
