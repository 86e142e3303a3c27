/*
 * Exercises HotCodeRuntime with images built in memory, damaged copies of them and the runtime's
 * own library files. LoadAssembly reports a bad image by throwing BadImageFormatException, while
 * LoadSupplementaryMetadata reports by result code. Metadata that was accepted is remembered by
 * assembly name in static state, so an image that should succeed needs a name no other test here
 * has loaded.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Korvo.Testing;
using Xunit;

namespace Korvo.Engine.Tests.HotCode;

public class HotCodeRuntimeTests
{
    /// <summary>
    /// Main.Run in this image calls HostProbe.Hit with the text "module ran". The array is shared
    /// by the tests, so they change copies only.
    /// </summary>
    private static readonly byte[] Module = ModuleImages.Build("RuntimeTestModule", runCalls: typeof(HostProbe).GetMethod(nameof(HostProbe.Hit)), argument: "module ran");

    [Fact]
    public void A_loaded_module_runs_in_its_own_collectible_context_against_the_hosts_assemblies()
    {
        // Hits is static and outlives a single test; an older entry would break the exact
        // comparison below.
        HostProbe.Hits.Clear();

        var first = HotCodeRuntime.LoadAssembly(Module);
        // Loading the same bytes again must give a second assembly in a second context, not the
        // first one back, so two loads of one module name can live side by side.
        var second = HotCodeRuntime.LoadAssembly(Module);
        first.GetType("Main")!.GetMethod("Run")!.Invoke(null, null);

        Assert.Equal(["module ran"], HostProbe.Hits);
        var context = AssemblyLoadContext.GetLoadContext(first)!;
        Assert.True(context.IsCollectible);
        Assert.NotSame(AssemblyLoadContext.Default, context);
        Assert.NotSame(context, AssemblyLoadContext.GetLoadContext(second));
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(16, 16)]
    [InlineData(5, 0)]
    [InlineData(16, 0xEE)]
    public void Up_to_16_bytes_after_the_image_are_accepted(int count, int value)
    {
        // The cases vary the padding's value as well as its length, so a loader that accepted only
        // one kind of filler would fail here.
        var padded = Module.Concat(Enumerable.Repeat((byte)value, count)).ToArray();

        var assembly = HotCodeRuntime.LoadAssembly(padded);

        Assert.Equal("RuntimeTestModule", assembly.GetName().Name);
        Assert.NotNull(assembly.GetType("Main"));
    }

    [Fact]
    public void More_than_16_bytes_after_the_image_are_refused()
    {
        // One byte over the limit, and the message must state the exact surplus.
        var padded = Module.Concat(new byte[17]).ToArray();

        var thrown = Assert.Throws<BadImageFormatException>(() => HotCodeRuntime.LoadAssembly(padded));

        Assert.Contains("17 bytes follow the image", thrown.Message);
    }

    /// <summary>
    /// Each row is a label for the test output, the bytes, and a fragment of the expected reason.
    /// The two cuts differ: half an image is no longer recognised as an assembly, while one missing
    /// only its last 8 bytes is recognised and called truncated.
    /// </summary>
    public static TheoryData<string, byte[], string> BadImages => new()
    {
        { "empty", [], "not an assembly image" },
        { "text", "not an assembly"u8.ToArray(), "not an assembly image" },
        { "random bytes", Random(4096), "not an assembly image" },
        { "cut in half", Module[..(Module.Length / 2)], "not an assembly image" },
        { "cut short at the end", Module[..^8], "truncated" },
        { "metadata signature damaged", Damaged(Module, "BSJB"u8), "the loader refused the image" },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_is_a_clear_error_with_the_reason(string _, byte[] image, string reason)
    {
        var thrown = Assert.Throws<BadImageFormatException>(() => HotCodeRuntime.LoadAssembly(image));

        // The prefix names the source of the error for whoever reads it; the reason after it
        // depends on the case.
        Assert.StartsWith("HotCodeRuntime: ", thrown.Message);
        Assert.Contains(reason, thrown.Message);
    }

    /// <summary>
    /// Rows are label, image, mode and expected code. The same kind of freshly built module fails
    /// as Consistent, because the host has no such assembly, and passes as Superset. The Immutable
    /// image passes as Consistent because it is read from the running runtime's own folder. The
    /// mode cast from 2 must come back as a code, not as an exception.
    /// </summary>
    public static TheoryData<string, byte[]?, MetadataMode, MetadataLoadResult> MetadataCases => new()
    {
        { "null", null, MetadataMode.Superset, MetadataLoadResult.BadImage },
        { "empty", [], MetadataMode.Superset, MetadataLoadResult.BadImage },
        { "random", Random(2048), MetadataMode.Consistent, MetadataLoadResult.BadImage },
        { "truncated", ModuleImages.Build("MetaTruncated")[..600], MetadataMode.Superset, MetadataLoadResult.BadImage },
        { "damaged metadata", Damaged(ModuleImages.Build("MetaDamaged"), "BSJB"u8), MetadataMode.Superset, MetadataLoadResult.BadImage },
        { "unknown mode", ModuleImages.Build("MetaUnknownMode"), (MetadataMode)2, MetadataLoadResult.UnknownMode },
        { "consistent, host lacks it", ModuleImages.Build("MetaNotInHost"), MetadataMode.Consistent, MetadataLoadResult.NotConsistent },
        { "superset", ModuleImages.Build("MetaSuperset"), MetadataMode.Superset, MetadataLoadResult.Success },
        { "consistent, the host's own image", RuntimeImage("System.Collections.Immutable"), MetadataMode.Consistent, MetadataLoadResult.Success },
    };

    [Theory]
    [MemberData(nameof(MetadataCases))]
    public void Supplementary_metadata_is_checked_and_reported_by_code(string _, byte[]? image, MetadataMode mode, MetadataLoadResult expected)
    {
        // The null row is passed on purpose despite the non-null parameter: it must give BadImage
        // and not throw.
        Assert.Equal(expected, HotCodeRuntime.LoadSupplementaryMetadata(image!, mode));
    }

    [Fact]
    public void The_runtimes_five_class_library_images_are_recorded_once_each()
    {
        string[] names = ["mscorlib", "System", "System.Core", "System.Xml", "System.Xml.Linq"];

        // Success on this first pass relies on no other test in the process having loaded these
        // five names.
        foreach (var name in names)
            Assert.Equal(MetadataLoadResult.Success, HotCodeRuntime.LoadSupplementaryMetadata(RuntimeImage(name), MetadataMode.Superset));

        Assert.All(names, name => Assert.True(HotCodeRuntime.IsMetadataLoaded(name)));
        // The files are read afresh here, so AlreadyLoaded comes from the recorded name and not
        // from seeing the same array again.
        Assert.All(names, name => Assert.Equal(MetadataLoadResult.AlreadyLoaded, HotCodeRuntime.LoadSupplementaryMetadata(RuntimeImage(name), MetadataMode.Superset)));
    }

    [Fact]
    public void A_refused_image_is_not_recorded()
    {
        var image = ModuleImages.Build("MetaRefusedFirst");

        // The same bytes are refused and then accepted. Had the refusal been recorded, the last
        // call would return AlreadyLoaded instead of Success.
        Assert.Equal(MetadataLoadResult.NotConsistent, HotCodeRuntime.LoadSupplementaryMetadata(image, MetadataMode.Consistent));
        Assert.False(HotCodeRuntime.IsMetadataLoaded("MetaRefusedFirst"));
        Assert.Equal(MetadataLoadResult.Success, HotCodeRuntime.LoadSupplementaryMetadata(image, MetadataMode.Superset));
    }

    private static byte[] RuntimeImage(string name) =>
        File.ReadAllBytes(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), name + ".dll"));

    private static byte[] Random(int size)
    {
        var bytes = new byte[size];
        // The size doubles as the seed, so each run tests the same bytes and a failure can be
        // repeated.
        new Random(size).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Damaged(byte[] image, ReadOnlySpan<byte> marker)
    {
        var copy = (byte[])image.Clone();
        var at = copy.AsSpan().IndexOf(marker);
        // A marker that is missing would give -1; failing here says so more plainly than the index
        // error on the next line.
        Assert.True(at >= 0);
        // Flipping all eight bits changes the byte whatever its value, and the length stays the
        // same, so only the signature is wrong.
        copy[at] ^= 0xFF;
        return copy;
    }
}
