using Korvo.Testing;

namespace Korvo.Bench.HotCode;

/// <summary>
/// The sample module's image for the benches' package. Building the bench builds the module and copies it beside
/// the bench, so a fresh clone needs no step by hand; the benchmark runner's own child processes, which run
/// from a folder of their own, find it where that build left it in the repository.
/// </summary>
internal static class SampleModule
{
    public static string Image { get; } = Find();

    private static string Find()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "modules", "HotUpdate.dll");
        if (File.Exists(beside))
            return beside;
        var built = Path.Combine(Repository.Root, "samples", "HotUpdate", "bin", "Release", "net10.0", "HotUpdate.dll");
        return File.Exists(built) ? built : throw new FileNotFoundException("The sample module is not built: build bench/Korvo.Bench in Release, which builds it.", built);
    }
}
