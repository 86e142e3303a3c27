using System.Globalization;
using System.Text.RegularExpressions;
using Korvo.Core;
using Korvo.Packages.Layout;
using Korvo.Tests.HotCode;

namespace Korvo.Tests.Update;

/// <summary>
/// An update whose patches are gone from the server falls back to whole bundles: the receiver's progress stays
/// a fraction that never goes back and reaches 1 once, at the end; the texts follow the grown total; and a
/// fallback that costs much more than the player agreed to asks again with the new size.
/// </summary>
[Collection(PublishedSampleCollection.Name)]
public sealed partial class FallbackProgressTests(PublishedSample sample) : RemoteUpdateTest(sample)
{
    private readonly PublishedSample _sample = sample;

    [Theory]
    [InlineData("small", "")] // the sample's version 2: a few KB more, not worth asking
    [InlineData("large", "下载")]
    [InlineData("large", "返回")]
    public void APatchsFallbackKeepsProgressAFractionAndAsksAgainWhenItCostsMuchMore(string fallback, string secondAnswer)
    {
        if (fallback == "large") PublishLargeVersion("1.1.0", "rows one");
        Install();

        if (fallback == "large") PublishLargeVersion("1.2.0", "rows two");
        else _sample.PublishVersion2(SitePackage);
        foreach (var patch in Directory.GetFiles(SitePackage, "*" + BundlePatch.Extension)) File.Delete(patch);
        StartAnotherRun();
        Calls.Clear();
        Progress.Clear();

        var update = AssetMgr.UpdatePackage("Main", Receiver, null);
        var consent = Dialog("提示");
        var agreed = SizeIn(Texts(consent).Content);
        Host.Click("Ok");
        if (secondAnswer != "")
        {
            // Boxes are reused: the second question is the one with another size.
            Assert.True(Host.RunUntilWithin(() => MessageBox.Showed.Any(b => Text(b, "Title") == "提示" && SizeIn(Texts(b).Content) != agreed), 20_000),
                string.Join(" | ", Calls));
            Host.Step();
            Host.Click(secondAnswer == "下载" ? "Ok" : "No");
        }
        Host.Await(update);

        bool done = secondAnswer != "返回";
        Assert.Equal("finish " + done, Calls[^1]);
        Assert.All(Progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(Progress.Order(), Progress);
        Assert.Equal(done ? 1 : 0, Progress.Count(p => p == 1f));
        var steps = Calls.Select(c => StepText().Match(c)).Where(m => m.Success).ToList();
        Assert.NotEmpty(steps);
        Assert.All(steps, m => Assert.True(Bytes(m.Groups[1].Value) <= Bytes(m.Groups[2].Value), m.Value));
        if (done)
        {
            Assert.Equal(["progress 1", "message 下载完成", "finish True"], Calls[^3..]);
            Assert.Equal(steps[^1].Groups[1].Value, steps[^1].Groups[2].Value);
            Assert.NotEqual(agreed, steps[^1].Groups[2].Value); // the total the bar ran to is the grown one
        }
        Assert.Empty(MessageBox.Showed);
    }

    private void Install()
    {
        var update = AssetMgr.UpdatePackage("Main", Receiver, null);
        Dialog("提示");
        Host.Click("Ok");
        Host.Await(update);
        Assert.Equal("finish True", Calls[^1]);
    }

    /// <summary>The sample with a folder of a small table beside 1.5 MiB that does not compress: its patch is small, its bundle large.</summary>
    private void PublishLargeVersion(string version, string rows)
    {
        var content = Path.Combine(Root, version, "Main"); // the folder's name is the package's
        foreach (var file in Directory.EnumerateFiles(PublishedSample.Content, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(PublishedSample.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var tables = Path.Combine(content, "Assets", "Tables");
        Directory.CreateDirectory(tables);
        var noise = new byte[3 << 19];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Path.Combine(tables, "noise.bytes"), noise);
        File.WriteAllText(Path.Combine(tables, "rows.txt"), rows);
        _sample.PublishContent(content, version, SitePackage);
    }

    private static string SizeIn(string consent) => consent[(consent.LastIndexOf(' ') + 1)..];

    private static double Bytes(string size)
    {
        var unit = size.TrimStart("0123456789.".ToCharArray());
        var value = double.Parse(size[..^unit.Length], CultureInfo.InvariantCulture);
        return value * unit switch { "B" => 1, "KB" => 1 << 10, "MB" => 1 << 20, _ => 1 << 30 };
    }

    [GeneratedRegex("^message 正在下载第\\d+/\\d+个文件，总进度(.+)/(.+)$")]
    private static partial Regex StepText();
}
