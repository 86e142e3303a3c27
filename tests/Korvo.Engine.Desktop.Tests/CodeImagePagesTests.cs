/*
 * Maps a file of random bytes into the test process, calls CodeImagePages.Release and checks what
 * stays resident and what the memory then reads. One test maps the file read-only under two names,
 * the other maps it copy-on-write and alters a byte first. The order matters in both: every page
 * is touched before the release, and residency is measured before the bytes are compared again,
 * since reading brings dropped pages back.
 */
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;

namespace Korvo.Engine.Desktop.Tests;

public sealed unsafe class CodeImagePagesTests : IDisposable
{
    /// <summary>
    /// 1 MiB is a whole number of memory pages, so a fully resident file measures exactly Size.
    /// </summary>
    private const int Size = 1 << 20;
    private readonly string _folder = Directory.CreateTempSubdirectory("korvo-pages-").FullName;
    private readonly byte[] _bytes = RandomBytes();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // An image's pages go and come back unchanged from the file; other files' mappings are not the images'.
    [Theory]
    [InlineData("Module.dll", true)]
    [InlineData("module.bin", false)]
    public void Only_image_pages_leave_the_resident_set_and_read_the_same_after(string name, bool released)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the resident set is read from Linux's /proc");
        var path = Write(name);
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = file.CreateViewAccessor(0, Size, MemoryMappedFileAccess.Read);
        var pages = Pointer(view);
        Assert.Equal(_bytes, new ReadOnlySpan<byte>(pages, Size));
        Assert.True(Resident(path) >= Size);

        // The result covers the whole process: it must be above zero even for module.bin, whose
        // own pages all stay.
        Assert.True(CodeImagePages.Release() > 0);

        Assert.Equal(released ? 0 : Size, Resident(path));
        Assert.Equal(_bytes, new ReadOnlySpan<byte>(pages, Size));
    }

    // A private copy of a page (what a relocation or a debugger's patch leaves) is not in the file: it must stay.
    [Fact]
    public void A_page_written_in_a_private_copy_keeps_what_was_written()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the resident set is read from Linux's /proc");
        var path = Write("Patched.dll");
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.CopyOnWrite);
        using var view = file.CreateViewAccessor(0, Size, MemoryMappedFileAccess.CopyOnWrite);
        var pages = Pointer(view);
        // The complement differs from the file's byte whatever its value, so a page re-read from
        // the file would show.
        var patched = (byte)~_bytes[100];
        pages[100] = patched;
        Assert.Equal(0, Protect(pages, Size, 1)); // read-only, as the runtime leaves an image's code
        Assert.Equal(_bytes[101..], new ReadOnlySpan<byte>(pages + 101, Size - 101).ToArray()); // every page resident

        CodeImagePages.Release();

        Assert.Equal(Size, Resident(path));
        Assert.Equal(patched, pages[100]);
        Assert.Equal(_bytes[101..], new ReadOnlySpan<byte>(pages + 101, Size - 101).ToArray());
    }

    private string Write(string name)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, _bytes);
        return path;
    }

    /// <summary>
    /// Sums over mappings because the system can list one file as several ranges; a path that is
    /// not mapped gives 0.
    /// </summary>
    private static long Resident(string path) =>
        ProcessMapping.OfThisProcess().Where(m => m.Path == path).Sum(m => m.ResidentBytes);

    /// <summary>
    /// The handle's reference is given back at once, so the address holds only while the caller
    /// keeps the view open.
    /// </summary>
    private static byte* Pointer(MemoryMappedViewAccessor view)
    {
        byte* pointer = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        return pointer + view.PointerOffset;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var bytes = new byte[Size];
        new Random(24).NextBytes(bytes);
        return bytes;
    }

    [DllImport("libc.so.6", EntryPoint = "mprotect")]
    private static extern int Protect(byte* start, nuint length, int protection);
}
