/*
 * Covers how code settings are read and how CodeContent turns a module and metadata images into
 * package files. The settings tests write a JSON file and load it, with or without the environment
 * variable. The fault test starts from a complete valid setup in a temporary folder, breaks one
 * thing chosen by name, and expects CodeContent.Build to throw and write nothing. The last test
 * calls CodeContent.Create directly and decrypts the image to compare it with the input.
 */
using System.Runtime.InteropServices;
using Korvo.Publishing;
using Korvo.Publishing.Building;
using Korvo.Publishing.Signing;
using Korvo.Testing;

namespace Korvo.Publishing.Tests.Building;

/// <summary>The pipeline's code step: its settings and the content and modules it refuses, leaving no package behind.</summary>
public sealed class CodeContentTests : IDisposable
{
    /// <summary>
    /// Exactly 16 ASCII bytes, one of the accepted key lengths. Several rows and JSON literals
    /// below repeat the text, so they must change with it.
    /// </summary>
    private const string Key = "pipeline-key-16c";
    private readonly string _root = Directory.CreateTempSubdirectory("korvo-code-").FullName;

    /// <summary>
    /// The length rules count different things. The second key has 21 characters, enough for the
    /// minimum but not 16, 24 or 32 bytes; the third has 17 characters of 3 bytes each, so 51
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData("""{ "key": "short" }""", "at least 16 characters")]
    [InlineData("""{ "key": "twenty-characters-key" }""", "16, 24 or 32 UTF-8 bytes")]
    [InlineData("""{ "key": "十六个汉字的密钥不是十六个字节长度" }""", "16, 24 or 32 UTF-8 bytes")]
    [InlineData("""{ "key": "pipeline-key-16c", "metadataAssemblies": ["../mscorlib"] }""", "cannot be used")]
    [InlineData("""{ "metadataAssemblies": [] }""", "give no key")]
    [InlineData("""{ "key": "pipeline-key-16c", "keys": 1 }""", "not a settings record")]
    [InlineData("""{ "key": """, "not a settings record")]
    public void BadSettingsAreRefusedWithoutShowingTheKey(string json, string error)
    {
        var file = Write("code.json", json);
        var refused = Assert.Throws<PackException>(() => CodeSettings.Load(file));
        Assert.Contains(error, refused.Message);
        // Error text can end up in build logs, so neither the valid key nor the too short one may
        // be echoed in it.
        Assert.DoesNotContain("pipeline-key-16c", refused.Message);
        Assert.DoesNotContain("short", refused.Message);
    }

    [Fact]
    public void TheEnvironmentSuppliesOrOverridesTheKey()
    {
        var file = Write("code.json", """{ "key": "pipeline-key-16c" }""");
        Assert.Equal((Key, CodeSettings.DefaultMetadataAssemblies), (CodeSettings.Load(file).Key, CodeSettings.Load(file).MetadataAssemblies));
        // The value is 24 bytes long, an accepted length, and must win over the key in the file.
        Environment.SetEnvironmentVariable(CodeSettings.KeyVariable, "from-the-build-machine24");
        try
        {
            Assert.Equal("from-the-build-machine24", CodeSettings.Load(file).Key);
        }
        finally
        {
            // Environment variables belong to the whole process, so a leftover value would replace
            // the key in later loads.
            Environment.SetEnvironmentVariable(CodeSettings.KeyVariable, null);
        }
    }

    /// <summary>
    /// The fault text is also the switch the body compares against, so a row whose wording matches
    /// no branch would run with valid input and fail for want of an exception.
    /// </summary>
    [Theory]
    [InlineData("plain image in the content", "plain assembly image")]
    [InlineData("code file in the content", "is made by the pipeline")]
    [InlineData("scene with another key", "another key than the code settings")]
    [InlineData("module without Main", "has no type \"Main\"")]
    [InlineData("module with an instance Run", "has no type \"Main\"")]
    [InlineData("module not built", "build the module first")]
    [InlineData("metadata image missing", "metadata image of 'System.Xml' is not in")]
    [InlineData("metadata image of another assembly", "is not the assembly 'mscorlib'")]
    public void FaultyContentOrModulesLeaveNoPackage(string fault, string error)
    {
        var content = Path.Combine(_root, "Main");
        Write("Main/Assets/HotUpdateResources/Main/Text/a.txt", "text");
        // With two dollar signs only doubled braces interpolate, leaving the JSON's single braces
        // literal. The other key is also 16 bytes, so it can be refused only for differing, and it
        // sits on a child object, so the check has to look below the root objects.
        Write("Main/Assets/HotUpdateResources/Main/Scene/Game.scene",
            $$"""{ "objects": [ { "name": "Boot", "children": [ { "components": [ { "type": "InitKorvo", "fields": { "key": "{{(fault == "scene with another key" ? "another-key-16ch" : Key)}}" } } ] } ] } ] }""");
        var module = WriteBytes("HotUpdate.dll", fault switch
        {
            "module without Main" => ModuleImages.Build("HotUpdate", ModuleShape.NoMain),
            "module with an instance Run" => ModuleImages.Build("HotUpdate", ModuleShape.InstanceRun),
            _ => ModuleImages.Build("HotUpdate"),
        });
        if (fault == "module not built")
            File.Delete(module);
        var metadataDir = Path.Combine(_root, "runtime");
        // Copies the running runtime's own images, giving each case a complete metadata folder to
        // damage.
        foreach (var name in CodeSettings.DefaultMetadataAssemblies)
            WriteBytes("runtime/" + name + ".dll", File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll")));
        if (fault == "metadata image missing")
            File.Delete(Path.Combine(metadataDir, "System.Xml.dll"));
        // The file keeps the expected name but holds System's image, so only a look at the
        // assembly's identity inside can reveal it.
        if (fault == "metadata image of another assembly")
            File.Copy(Path.Combine(metadataDir, "System.dll"), Path.Combine(metadataDir, "mscorlib.dll"), overwrite: true);
        if (fault == "plain image in the content")
            WriteBytes("Main/Assets/HotUpdateResources/Main/Other/Tool.bin", ModuleImages.Build("Tool"));
        if (fault == "code file in the content")
            Write("Main/" + CodeContent.MetadataLocation("System"), "old");

        var output = Path.Combine(_root, "site");
        using var release = SigningKey.Generate();
        var refused = Assert.Throws<PackException>(() => CodeContent.Build(
            new PackageBuilder.Options(content, "1.0.0", output, [release]),
            new CodeContent.Options(module, new CodeSettings(Key)) { MetadataDir = metadataDir }));

        Assert.Contains(error, refused.Message);
        // Either outcome is accepted: the output folder was never created, or it exists and is
        // empty.
        Assert.False(Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any());
    }

    [Fact]
    public void TheImageIsEncryptedUnderTheKeyAndTheMetadataImagesArePlain()
    {
        var image = ModuleImages.Build("HotUpdate");
        var files = CodeContent.Create(new CodeContent.Options(WriteBytes("HotUpdate.dll", image), new CodeSettings(Key)));

        Assert.Equal([CodeContent.ImageLocation, .. CodeSettings.DefaultMetadataAssemblies.Select(CodeContent.MetadataLocation)], files.Select(f => f.Key));
        using var stream = new Korvo.Core.KorvoStream(files[0].Value, Key);
        using var plain = new MemoryStream();
        stream.CopyTo(plain);
        // The decrypted stream may run longer than the image, so only the first image.Length bytes
        // are compared.
        Assert.Equal(image, plain.ToArray()[..image.Length]);
        // Entry 0 is the encrypted module, so entry 3 is the third default metadata assembly. With
        // no MetadataDir given, its bytes match the running runtime's copy.
        Assert.Equal(File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "System.Core.dll")), files[3].Value);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Write(string relative, string text) => WriteBytes(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and returns the full path, so callers can pass nested
    /// relative names and hand the result straight to the code under test.
    /// </summary>
    private string WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
