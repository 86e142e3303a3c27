using Korvo.Tests.HotCode;

namespace Korvo.Tests.Launch;

/// <summary>The published sample under the folder of area 7, with a gate that sends every client to area 7.</summary>
public sealed class LaunchSite() : PublishedSample(
    "area" + Area,
    $$"""{ "defaultAreaId": {{Area}}, "areas": [ { "areaId": {{Area}}, "areaUrls": ["http://area7.example/"] } ] }""",
    SampleModuleTests.SampleModulePath)
{
    public const int Area = 7;
}
