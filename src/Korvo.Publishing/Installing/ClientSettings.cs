using System.Text.Json;
using Korvo.Engine;
using Korvo.Packages.Layout;
using Korvo.Packages.Trust;

namespace Korvo.Publishing.Installing;

/// <summary>Puts a publisher's root of trust into a client's package settings, so the client trusts what the publisher signs.</summary>
public static class ClientSettings
{
    /// <summary>The package settings of a client built from the repository's content folder.</summary>
    public static string BuiltInFile(string contentFolder) =>
        Path.Combine(contentFolder, "builtin", PackageLayout.BuiltInFolderName, PackageLayout.SettingsFileName);

    /// <summary>
    /// Writes the root file (its bytes as they are: the signatures cover them) as the settings' "root", and
    /// <paramref name="cacheRoot"/> when given, keeping the file's other members; the file is replaced whole or not at all.
    /// </summary>
    /// <exception cref="ManifestException">The root file is not a signed document.</exception>
    /// <exception cref="PackException">The settings file holds something other than a JSON object.</exception>
    public static void InstallRoot(string settingsFile, byte[] rootFile, string? cacheRoot = null)
    {
        SignedEnvelope.Parse(rootFile, "the root file");
        using var existing = File.Exists(settingsFile) ? Existing(settingsFile) : null;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WritePropertyName("root");
            w.WriteRawValue(rootFile.AsSpan().TrimEnd("\r\n"u8));
            if (cacheRoot is not null)
                w.WriteString("cacheRoot", cacheRoot);
            foreach (var member in existing?.RootElement.EnumerateObject() ?? default)
            {
                if (member.Name != "root" && !(cacheRoot is not null && member.Name == "cacheRoot"))
                    member.WriteTo(w);
            }

            w.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        AtomicFile.WriteAllBytes(settingsFile, buffer.ToArray(), durable: false);
    }

    private static JsonDocument Existing(string settingsFile)
    {
        JsonDocument settings;
        try
        {
            settings = JsonDocument.Parse(File.ReadAllBytes(settingsFile));
        }
        catch (JsonException e)
        {
            throw new PackException($"'{settingsFile}' is not JSON ({e.Message}); move it away to write new settings");
        }

        if (settings.RootElement.ValueKind == JsonValueKind.Object)
            return settings;
        settings.Dispose();
        throw new PackException($"'{settingsFile}' is not a JSON object; move it away to write new settings");
    }
}
