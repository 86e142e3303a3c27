using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Korvo.Publishing.Building;

/// <summary>
/// The hot-update code of a package. The module's built image goes in AES-encrypted (codebook mode,
/// PKCS#7 padding, the settings' key); the metadata images of the settings' assemblies go beside it
/// plain, taken from the .NET runtime the client runs on. They are the only assembly images a package
/// may hold in plain form: content that carries any other is refused.
/// </summary>
public static class CodeContent
{
    public const string Folder = "Assets/HotUpdateResources/Main/Dll/";
    public const string ImageLocation = Folder + "HotUpdate.dll.bytes";

    private const string BootstrapType = "InitKorvo";

    public sealed record Options(string ImagePath, CodeSettings Settings)
    {
        /// <summary>Folder of the metadata images; default: the runtime this tool runs on.</summary>
        public string? MetadataDir { get; init; }
    }

    public static string MetadataLocation(string assemblyName) => Folder + assemblyName + ".dll.bytes";

    /// <summary>Builds the package from the content plus its code files, without touching the content folder.</summary>
    public static BuildResult Build(PackageBuilder.Options build, Options code)
    {
        var files = Create(code);
        CheckContent(build.ContentDir, files.Select(f => f.Key), code.Settings.Key);
        string package = build.Package ?? new DirectoryInfo(build.ContentDir).Name;
        var staging = Directory.CreateTempSubdirectory("korvo-pack-");
        try
        {
            string content = Path.Combine(staging.FullName, "content");
            CopyFolder(build.ContentDir, content);
            foreach (var (location, bytes) in files)
            {
                string path = Path.Combine(content, location);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }
            return PackageBuilder.Build(build with { ContentDir = content, Package = package });
        }
        finally
        {
            staging.Delete(recursive: true);
        }
    }

    /// <summary>The code files by package location: the encrypted module image, then the metadata images.</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Create(Options o)
    {
        if (!File.Exists(o.ImagePath)) throw new PackException($"module image '{o.ImagePath}' does not exist; build the module first");
        byte[] image = File.ReadAllBytes(o.ImagePath);
        CheckModule(image, o.ImagePath);
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(o.Settings.Key);
        var files = new List<KeyValuePair<string, byte[]>> { new(ImageLocation, aes.EncryptEcb(image, PaddingMode.PKCS7)) };

        string folder = o.MetadataDir ?? RuntimeEnvironment.GetRuntimeDirectory();
        foreach (string name in o.Settings.MetadataAssemblies)
        {
            string path = Path.Combine(folder, name + ".dll");
            if (!File.Exists(path)) throw new PackException($"metadata image of '{name}' is not in '{folder}'");
            byte[] metadata = File.ReadAllBytes(path);
            if (AssemblyNameOf(metadata) != name) throw new PackException($"'{path}' is not the assembly '{name}'");
            files.Add(new(MetadataLocation(name), metadata));
        }
        return files;
    }

    /// <summary>
    /// Refuses content that would put a plain assembly image into a bundle. With code files, also
    /// content that already holds one of them, or whose scenes give the bootstrap another key.
    /// </summary>
    public static void CheckContent(string contentDir, IEnumerable<string> codeLocations, string? key)
    {
        if (!Directory.Exists(contentDir)) throw new PackException($"content folder '{contentDir}' does not exist");
        var reserved = codeLocations.ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (string file in Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories))
        {
            string location = Path.GetRelativePath(contentDir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (location.Split('/').Any(s => s.StartsWith('.'))) continue; // never bundled
            if (reserved.Contains(location))
                throw new PackException($"content file '{location}' is made by the pipeline from the module image; remove it from the content");
            if (IsAssemblyImage(file))
                throw new PackException($"content file '{location}' is a plain assembly image; hot-update code goes into a package only encrypted (--code)");
            if (key != null && location.EndsWith(".scene", StringComparison.OrdinalIgnoreCase) && SceneKeys(file).Any(k => k != key))
                throw new PackException($"scene '{location}' gives {BootstrapType} another key than the code settings");
        }
    }

    // The bootstrap enters the type "Main" of the global namespace through its public static "Run".
    private static void CheckModule(byte[] image, string path)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata || !pe.GetMetadataReader().IsAssembly) throw new PackException($"module image '{path}' is not an assembly");
            var reader = pe.GetMetadataReader();
            foreach (var handle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(handle);
                if (reader.GetString(type.Name) != "Main" || (!type.Namespace.IsNil && reader.GetString(type.Namespace).Length > 0)) continue;
                if (type.GetMethods().Select(reader.GetMethodDefinition).Count(m => reader.GetString(m.Name) == "Run" && IsEntry(reader, m)) == 1) return;
            }
            throw new PackException($"module image '{path}' has no type \"Main\" in the global namespace with one public static parameterless \"Run\"");
        }
        catch (BadImageFormatException e)
        {
            throw new PackException($"module image '{path}' is not an assembly: {e.Message}");
        }
    }

    private static bool IsEntry(MetadataReader reader, MethodDefinition method)
    {
        const System.Reflection.MethodAttributes publicStatic = System.Reflection.MethodAttributes.Public | System.Reflection.MethodAttributes.Static;
        if ((method.Attributes & (System.Reflection.MethodAttributes.MemberAccessMask | System.Reflection.MethodAttributes.Static)) != publicStatic) return false;
        var signature = reader.GetBlobReader(method.Signature);
        var header = signature.ReadSignatureHeader();
        if (header.IsGeneric) return false;
        return signature.ReadCompressedInteger() == 0;
    }

    private static string? AssemblyNameOf(byte[] image)
    {
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata) return null;
            var reader = pe.GetMetadataReader();
            return reader.IsAssembly ? reader.GetString(reader.GetAssemblyDefinition().Name) : null;
        }
        catch (BadImageFormatException)
        {
            return null;
        }
    }

    private static bool IsAssemblyImage(string file)
    {
        using var stream = File.OpenRead(file);
        if (stream.Length < 2 || stream.ReadByte() != 'M' || stream.ReadByte() != 'Z') return false;
        stream.Position = 0;
        try
        {
            using var pe = new PEReader(stream, PEStreamOptions.LeaveOpen);
            return pe.PEHeaders.CorHeader != null;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    // The "key" fields of every bootstrap component in the scene file, at any depth.
    private static IEnumerable<string?> SceneKeys(string file)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            yield break; // not ours to judge; the scene's own loader reports it
        }
        var pending = new Stack<JsonNode?>(root?["objects"] as JsonArray ?? []);
        while (pending.Count > 0)
        {
            if (pending.Pop() is not JsonObject obj) continue;
            foreach (var component in obj["components"] as JsonArray ?? [])
            {
                if (component?["type"]?.GetValueKind() == JsonValueKind.String && (string?)component["type"] == BootstrapType
                    && component["fields"]?["key"] is JsonValue key && key.GetValueKind() == JsonValueKind.String)
                    yield return (string?)key;
            }
            foreach (var child in obj["children"] as JsonArray ?? []) pending.Push(child);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
