/*
 * Stored settings, resource path checks, build resource loading and native heap blocks are tested
 * here against the engine host's own folders and log. The settings tests write values or a damaged
 * file, call Reload, and then look at the getters and at the files left in the data folder. The
 * resource tests place content first and then load it by a path without its extension.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Storage;

public class StorageTests : EngineTest
{
    [Fact]
    public void Stored_settings_survive_a_reload_and_leave_no_temporary_file()
    {
        StoredSettings.SetInt("TOP_SIZE", 85);
        StoredSettings.SetFloat("Bgm", 0.5f);
        StoredSettings.SetString("name", "玩家");
        // No explicit save comes before this call, so the setters alone must be enough for the
        // values to survive it.
        StoredSettings.Reload();

        Assert.Equal(85, StoredSettings.GetInt("TOP_SIZE"));
        Assert.Equal(0.5f, StoredSettings.GetFloat("Bgm"));
        Assert.Equal("玩家", StoredSettings.GetString("name"));
        Assert.Equal(0, StoredSettings.GetInt("absent"));
        Assert.False(StoredSettings.HasKey("absent"));
        Assert.Empty(Directory.GetFiles(EnginePaths.DataFolder, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_corrupt_settings_file_is_reported_kept_aside_and_replaced_by_defaults()
    {
        // The object is never closed, so the file is invalid as a whole; the 8 in it must not leak
        // out as a value, and the getter returns 0.
        File.WriteAllText(StoredSettings.FilePath, "{ \"TOP_SIZE\": 8");
        StoredSettings.Reload();

        Assert.Equal(0, StoredSettings.GetInt("TOP_SIZE"));
        Assert.Contains(Log.OfType(LogType.Error), t => t.Contains("could not be read"));
        Assert.Single(Directory.GetFiles(EnginePaths.DataFolder, "settings.json.corrupt-*"));

        // After the damaged file is set aside, storing must work again and survive another reload.
        StoredSettings.SetInt("TOP_SIZE", 1);
        StoredSettings.Reload();
        Assert.Equal(1, StoredSettings.GetInt("TOP_SIZE"));
    }

    /// <summary>
    /// "Audio/../../secret" steps down once and up twice, ending outside the folder.
    /// "Audio//UI_click" is refused for its empty segment, although it would not leave the folder.
    /// </summary>
    [Theory]
    [InlineData("config", true)]
    [InlineData("Audio/UI_click", true)]
    [InlineData("../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Audio/../../secret", false)]
    [InlineData("Audio\\UI_click", false)]
    [InlineData("C:/x", false)]
    [InlineData("", false)]
    [InlineData("Audio//UI_click", false)]
    public void Resource_paths_stay_inside_their_folder(string path, bool allowed)
    {
        Assert.Equal(allowed, EnginePaths.TryResolveInside(Content, path, out var full));
        if (allowed)
            Assert.StartsWith(Content, full);
    }

    [Fact]
    public void Build_resources_are_found_without_their_extension()
    {
        WriteContent("config.json", "{}");
        WriteContent("Audio/UI_click.wav", "RIFF");
        Assert.Equal("{}", BuildResources.Load<string>("config"));
        // "RIFF" is four ASCII characters, hence four bytes.
        Assert.Equal(4, BuildResources.Load<byte[]>("Audio/UI_click")!.Length);
        Assert.Null(BuildResources.Load<string>("missing"));
        Assert.Contains(Log.OfType(LogType.Warning), t => t.Contains("'missing' not found"));
    }

    [Fact]
    public unsafe void Native_heap_blocks_are_zeroed_aligned_and_freed_once()
    {
        var block = (byte*)NativeHeap.Allocate(1000, 16);
        // IndexOfAnyExcept returns -1 when all 1000 bytes are zero, so a negative result is the
        // passing one.
        Assert.True(new Span<byte>(block, 1000).IndexOfAnyExcept((byte)0) < 0);
        Assert.Equal(0, (nint)block % 16);
        NativeHeap.Free(block);
        // The heap has to recognise an address it has already released and throw, instead of
        // releasing it twice.
        var error = Assert.Throws<InvalidOperationException>(() => NativeHeap.Free(block));
        Assert.Contains("is not allocated", error.Message);
    }
}
