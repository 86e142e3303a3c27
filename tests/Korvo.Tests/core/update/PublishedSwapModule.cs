using Korvo.Tests.HotCode;

namespace Korvo.Tests.Update;

/// <summary>The sample package with the swap tests' module as its code, which a switch can keep from allowing a swap.</summary>
public sealed class PublishedSwapModule() : PublishedSample("", null, ModulePath)
{
    public static string ModulePath => Path.Combine(AppContext.BaseDirectory, "modules", "SwapModule.dll");
}

/// <summary>The test classes that share one published swap module; its switches are process-wide, so nothing runs beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublishedSwapModuleCollection : ICollectionFixture<PublishedSwapModule>
{
    public const string Name = "published swap module, alone";
}
