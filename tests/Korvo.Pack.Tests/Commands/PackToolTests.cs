using System.Globalization;
using Korvo.Testing;
using System.Text.Json;
using Korvo.Publishing.Serving;
using Korvo.Packages.Layout;

namespace Korvo.Pack.Tests.Commands;

/// <summary>The real tool as a child process: what a publisher's script relies on.</summary>
public sealed class PackToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvo-pack-").FullName;

    private string P(string name) => Path.Combine(_dir, name);

    private string Content()
    {
        string content = P("Main");
        foreach (var (path, text) in new[] { ("Ui/a.txt", "a"), ("Ui/b.txt", "b"), ("Scene/Game.scene", "{}"), ("Dll/Code.bytes", "code") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(content, path))!);
            File.WriteAllText(Path.Combine(content, path), text);
        }
        return content;
    }

    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void KeygenBuildVerifyAndTheSameInputGivesTheSameBytes()
    {
        Assert.Equal(0, PackTool.Run("keygen", "--out", P("key.pem")).Code);
        string content = Content();
        var first = PackTool.Run("build", content, "--version", "1.0.0", "--out", P("out1"), "--key", P("key.pem"));
        Assert.True(first.Code == 0, first.Err);
        Assert.Equal(0, PackTool.Run("build", content, "--version", "1.0.0", "--out", P("out2"), "--key", P("key.pem")).Code);
        var one = Files(P("out1"));
        Assert.Equal(one, Files(P("out2")));
        Assert.Equal(3 + 3, one.Count); // three folders, manifest, signature, version file
        var verify = PackTool.Run("verify", P("out1"), "--pub", P("key.pem.pub"));
        Assert.True(verify.Code == 0, verify.Err);
    }

    [Fact]
    public void ANewVersionWithOneChangedAssetAddsOnlyThatBundle()
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        string content = Content();
        PackTool.Run("build", content, "--version", "1", "--out", P("out"), "--key", P("key.pem"));
        var before = Files(P("out"));
        File.WriteAllText(Path.Combine(content, "Ui/b.txt"), "b2");
        Assert.Equal(0, PackTool.Run("build", content, "--version", "2", "--out", P("out"), "--key", P("key.pem")).Code);
        var after = Files(P("out"));

        var v1 = Manifest.Parse(after["manifest-1.json"]);
        var v2 = Manifest.Parse(after["manifest-2.json"]);
        Assert.Equal(v1.Sequence + 1, v2.Sequence);
        var changed = v2.Bundles.Select(b => b.Name).Except(v1.Bundles.Select(b => b.Name)).ToList();
        Assert.Equal(v2.FindAsset("Ui/b.txt")!.Bundle, Assert.Single(changed));
        foreach (var (name, bytes) in before.Where(f => f.Key.EndsWith(".kvb", StringComparison.Ordinal)))
            Assert.Equal(bytes, after[name]);
    }

    public static TheoryData<string, Action<string>, string> Damage() => new()
    {
        { "bundle missing", dir => File.Delete(Directory.EnumerateFiles(dir, "*.kvb").First()), "is missing" },
        { "bundle grown", dir => File.AppendAllText(Directory.EnumerateFiles(dir, "*.kvb").First(), "x"), "the manifest says" },
        { "manifest edited", dir => File.AppendAllText(Path.Combine(dir, "manifest-1.json"), " "), "signature does not verify" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void VerifyReportsEachFaultAndFails(string _, Action<string> damage, string expected)
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        PackTool.Run("build", Content(), "--version", "1", "--out", P("out"), "--key", P("key.pem"));
        damage(P("out"));
        var (code, _, err) = PackTool.Run("verify", P("out"), "--pub", P("key.pem.pub"));
        Assert.NotEqual(0, code);
        Assert.Contains(expected, err);
    }

    [Theory]
    [InlineData("keygen")]
    [InlineData("build")]
    [InlineData("verify")]
    [InlineData("serve")]
    [InlineData("download")]
    [InlineData("setup-client")]
    [InlineData("prune")]
    public void EveryVerbHasHelp(string verb)
    {
        var (code, stdout, _) = PackTool.Run(verb, "--help");
        Assert.Equal(0, code);
        Assert.Contains("Usage:", stdout);
    }

    [Fact]
    public void AFailureIsOneClearLineAndANonZeroExit()
    {
        var (code, _, err) = PackTool.Run("build", Content(), "--version", "1", "--out", P("out"), "--key", P("absent.pem"));
        Assert.Equal(1, code);
        Assert.Equal($"korvo-pack: key file '{P("absent.pem")}' does not exist", err.Trim());
        Assert.False(Directory.Exists(P("out")) && Directory.EnumerateFiles(P("out")).Any());
    }

    [Fact]
    public void KeygenNeverOverwritesAKey()
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        string before = File.ReadAllText(P("key.pem"));
        Assert.Equal(1, PackTool.Run("keygen", "--out", P("key.pem")).Code);
        Assert.Equal(before, File.ReadAllText(P("key.pem")));
    }

    [Fact]
    public async Task ServeAnswersTheGateRangesAndContentTypes()
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        PackTool.Run("build", Content(), "--version", "1", "--out", P("site/Android/Main"), "--key", P("key.pem"));
        File.WriteAllText(P("site/gate.json"), """{"defaultAreaId": 1, "areas": [{"areaId": 1, "areaUrls": ["http://a/"]}, {"areaId": 7, "areaUrls": ["http://b/"]}]}""");
        using var server = new PackServer(P("site"));
        using var http = new HttpClient();

        using var gate = JsonDocument.Parse(await http.GetStringAsync(server.Url("/api/gm/sys/versions?buildNo=3&areaId=7")));
        Assert.Equal(0, gate.RootElement.GetProperty("ret").GetInt32());
        Assert.True(gate.RootElement.GetProperty("st").GetInt64() > 0);
        Assert.Equal("", gate.RootElement.GetProperty("errorMessage").GetString());
        Assert.Equal(7, gate.RootElement.GetProperty("data").GetProperty("areaId").GetInt32());
        Assert.Equal("http://b/", gate.RootElement.GetProperty("data").GetProperty("areaUrls")[0].GetString());
        using var bad = JsonDocument.Parse(await http.GetStringAsync(server.Url("/api/gm/sys/versions?buildNo=x&areaId=1")));
        Assert.Equal(1, bad.RootElement.GetProperty("ret").GetInt32());

        string bundle = Path.GetFileName(Directory.EnumerateFiles(P("site/Android/Main"), "*.kvb").First());
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url("//Android/Main/" + bundle));
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2, 5);
        using var part = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("application/octet-stream", part.Content.Headers.ContentType!.MediaType);
        Assert.Equal(4, (await part.Content.ReadAsByteArrayAsync()).Length);
        using var version = await http.GetAsync(server.Url("/Android/Main/package.version?t=123"));
        Assert.Equal("text/plain", version.Content.Headers.ContentType!.MediaType);
        Assert.Equal("1", (await version.Content.ReadAsStringAsync()).Trim());
    }

    [Theory]
    [InlineData("{\"areas\": [", "is not JSON")]
    [InlineData("{\"areas\": {}}", "does not have the expected shape")]
    [InlineData("{\"areas\": [{\"areaId\": \"one\"}]}", "does not have the expected shape")]
    public void ABrokenGateFileGetsAnErrorReply(string json, string expected)
    {
        File.WriteAllText(P("gate.json"), json);
        var reply = GateFile.Answer(P("gate.json"), "3", "1", 1);
        Assert.Equal(1, (int)reply["ret"]!);
        Assert.Contains(expected, (string)reply["errorMessage"]!);
    }

    [Fact]
    public void SetupClientTrustsTheKeyKeepsTheOtherSettingsAndWritesTheGate()
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        File.WriteAllText(P("settings.json"), """{"cacheRoot": "cache"}""");

        PackTool.RunChecked("setup-client", "--pub", P("key.pem.pub"), "--settings", P("settings.json"), "--gate", P("site/gate.json"), "--area", "3", "--area-url", "http://x/");

        var settings = Korvo.Packages.PackageSettings.Load(P("settings.json"), _dir);
        Assert.Equal(File.ReadAllText(P("key.pem.pub")), settings.PublicKeyPem);
        Assert.Equal(P("cache"), settings.CacheRoot);
        var gate = GateFile.Answer(P("site/gate.json"), "1", "9", 1);
        Assert.Equal((0, 3, "http://x/"), ((int)gate["ret"]!, (int)gate["data"]!["areaId"]!, (string)gate["data"]!["areaUrls"]![0]!));
    }

    [Theory]
    [InlineData("{}", "--gate needs --area-url", "--gate", "gate.json")]
    [InlineData("{}", "--area-url goes with --gate", "--area-url", "http://x/")]
    [InlineData("{\"publicKey\":", "is not JSON", new string[0])]
    [InlineData("[]", "is not a JSON object", new string[0])]
    public void SetupClientRefusesAndLeavesTheSettingsAsTheyWere(string settings, string expected, params string[] extra)
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        File.WriteAllText(P("settings.json"), settings);

        var (code, _, err) = PackTool.Run(["setup-client", "--pub", P("key.pem.pub"), "--settings", P("settings.json"), .. extra.Select(a => a == "gate.json" ? P(a) : a)]);

        Assert.Equal(1, code);
        Assert.Contains(expected, err);
        Assert.Equal(settings, File.ReadAllText(P("settings.json")));
        Assert.False(File.Exists(P("gate.json")));
    }

    /// <summary>Four versions, each changing "Ui/b.txt"; returns the folder's files before any prune.</summary>
    private Dictionary<string, byte[]> FourVersions()
    {
        PackTool.Run("keygen", "--out", P("key.pem"));
        string content = Content();
        for (int v = 1; v <= 4; v++)
        {
            File.WriteAllText(Path.Combine(content, "Ui/b.txt"), string.Concat(Enumerable.Repeat($"line of version {v}\n", 50 * v)));
            Assert.Equal(0, PackTool.Run("build", content, "--version", v.ToString(CultureInfo.InvariantCulture), "--out", P("out"), "--key", P("key.pem")).Code);
        }
        return Files(P("out"));
    }

    private static HashSet<string> NamedBy(IEnumerable<Manifest> manifests) =>
        manifests.SelectMany(m => m.Bundles).SelectMany(b => b.Patches.Select(p => p.Name).Append(b.Name)).ToHashSet(StringComparer.Ordinal);

    [Theory]
    [InlineData("4", 2, new[] { "3", "4" })]
    [InlineData("2", 1, new[] { "2", "4" })] // the folder was rolled back to 2: the current version stays beside the newest
    [InlineData("4", 9, new[] { "1", "2", "3", "4" })]
    public void PruneKeepsTheNewestVersionsAndTheCurrentOneAndWhatTheyName(string current, int keep, string[] kept)
    {
        var before = FourVersions();
        File.WriteAllText(P("out/package.version"), current + "\n");
        var (code, stdout, stderr) = PackTool.Run("prune", P("out"), "--keep", keep.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, stderr);

        var after = Files(P("out"));
        var manifests = kept.Select(v => Manifest.Parse(after[$"manifest-{v}.json"])).ToList();
        var expected = NamedBy(manifests).Concat(kept.SelectMany(v => new[] { $"manifest-{v}.json", $"manifest-{v}.sig" })).Append("package.version");
        Assert.Equal(expected.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        var removed = before.Keys.Except(after.Keys).ToList();
        foreach (string name in removed) Assert.Contains("removed " + name, stdout);
        Assert.Contains($"{removed.Count} files, {removed.Sum(n => (long)before[n].Length)} bytes freed", stdout);
        if (current == "4") Assert.Equal(0, PackTool.Run("verify", P("out"), "--pub", P("key.pem.pub")).Code);
    }

    [Theory]
    [InlineData("0", "--keep must be 1 or more")]
    [InlineData("unreadable", "cannot be read")]
    [InlineData("no current", "without a current version")]
    public void APruneThatCannotBeSureRemovesNothing(string fault, string expected)
    {
        FourVersions();
        if (fault == "unreadable") File.WriteAllText(P("out/manifest-0.json"), "{");
        if (fault == "no current") File.Delete(P("out/package.version"));
        var state = Files(P("out"));
        var (code, _, err) = PackTool.Run("prune", P("out"), "--keep", fault == "0" ? "0" : "1");
        Assert.Equal(1, code);
        Assert.Contains(expected, err);
        Assert.Equal(state, Files(P("out")));
    }

    public void Dispose() => Directory.Delete(_dir, true);
}
