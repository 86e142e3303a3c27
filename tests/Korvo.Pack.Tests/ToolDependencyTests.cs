using System.Reflection;
using Korvo.Publishing.Downloading;

namespace Korvo.Pack.Tests;

/// <summary>The native tool links what its code references, so no reference path from it may reach the engine or the game.</summary>
public sealed class ToolDependencyTests
{
    [Fact]
    public void The_tool_reaches_only_the_publisher_the_package_manager_and_the_libraries_below_them()
    {
        var tool = typeof(PackageClient).Assembly;
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var open = new Stack<Assembly>([tool]);
        while (open.TryPop(out var assembly))
            foreach (var name in assembly.GetReferencedAssemblies())
                if (name.Name!.StartsWith("Korvo", StringComparison.Ordinal) && reached.Add(name.Name))
                    open.Push(Assembly.Load(name));

        Assert.Equal("Korvo.Pack", tool.GetName().Name);
        Assert.Equal(["Korvo.Packages", "Korvo.Packages.Formats", "Korvo.Publishing", "Korvo.Storage"], reached);
    }
}
