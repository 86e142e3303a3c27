/*
 * Runs the pack tool as a child process on files in a temporary folder and checks its exit codes,
 * its output and what it leaves on disk. A test that needs a signed package calls Keys first, then
 * Build on the folder made by Content, because Build passes the key files and root-1.json that
 * Keys writes. The serving tests start a PackServer over such a package and ask it over HTTP,
 * while the gate file's answers are also checked in-process through GateFile. Files takes
 * snapshots of a folder, so a test can compare its state before and after a command.
 */
using System.Globalization;
using System.Net;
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

    /// <summary>
    /// Writes four assets under three top folders, Ui, Scene and Dll, which the build turns into
    /// three bundles. Ui/a.txt and Ui/b.txt share one, so changing either replaces that bundle and
    /// leaves the other two. The folder's name, Main, is also the package name given to verify.
    /// </summary>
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

    /// <summary>
    /// Reads the top level of the folder only, and into memory, so the snapshot stays as it was
    /// when a later command changes or removes files.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>One key per duty and root 1 signed by the root key, all made by the tool.</summary>
    private void Keys()
    {
        // Each call writes the private key to the given path and the public key beside it with
        // .pub added; the root is made from the public files and signed with the private one.
        foreach (string role in new[] { "root", "release", "timestamp" })
            Assert.Equal(0, PackTool.Run("keygen", "--role", role, "--out", P(role + ".pem")).Code);
        PackTool.RunChecked("root", "new", "--out", P("root-1.json"), "--root-key", P("root.pem.pub"), "--release-key", P("release.pem.pub"), "--timestamp-key", P("timestamp.pem.pub"));
        PackTool.RunChecked("root", "sign", P("root-1.json"), "--key", P("root.pem"));
    }

    /// <summary>
    /// Builds and stamps in one call, so Keys must have run. The exit code is returned and not
    /// checked here, which lets a caller assert on it or add options through the last parameter.
    /// </summary>
    private (int Code, string Out, string Err) Build(string content, string version, string output, params string[] more) =>
        PackTool.Run(["build", content, "--version", version, "--out", output, "--key", P("release.pem"), "--timestamp-key", P("timestamp.pem"), "--root", P("root-1.json"), .. more]);

    [Fact]
    public void KeysRootBuildVerifyAndTheSameInputGivesTheSameSignedBytes()
    {
        Keys();
        string content = Content();
        // Both builds get the same fixed expiry date, so the manifests can be equal byte for byte;
        // verify prints that date back below.
        var first = Build(content, "1.0.0", P("out1"), "--valid-until", "2030-01-01");
        Assert.True(first.Code == 0, first.Err);
        Assert.Equal(0, Build(content, "1.0.0", P("out2"), "--valid-until", "2030-01-01").Code);
        // Signatures use random nonces and the stamp its own time: the signed manifest and the bundles repeat.
        var one = Files(P("out1"));
        var two = Files(P("out2"));
        // Of the seven files, the signatures and the stamp are left out; the manifest, the version
        // file and the three bundles must be identical.
        Assert.Equal(one.Where(f => !f.Key.EndsWith(".sig", StringComparison.Ordinal) && f.Key != "package.stamp"), two.Where(f => !f.Key.EndsWith(".sig", StringComparison.Ordinal) && f.Key != "package.stamp"));
        // Shows that signatures do differ between equal builds, which is why they are excluded
        // above.
        Assert.NotEqual(one["manifest-1.0.0.sig"], two["manifest-1.0.0.sig"]);
        Assert.Equal(3 + 4, one.Count); // three folders, manifest, signatures, version file, stamp
        var verify = PackTool.Run("verify", P("out1"), "--package", "Main", "--root", P("root-1.json"));
        Assert.True(verify.Code == 0, verify.Err);
        Assert.Contains("root: root 1 valid until", verify.Out);
        Assert.Contains("timestamp: Main 1.0.0 (stamp sequence 1) valid until", verify.Out);
        Assert.Contains("release: manifest 1.0.0 (sequence 1) valid until 2030-01-01T00:00:00Z", verify.Out);
    }

    [Fact]
    public void ANewVersionWithOneChangedAssetAddsOnlyThatBundle()
    {
        Keys();
        string content = Content();
        Build(content, "1", P("out"));
        var before = Files(P("out"));
        File.WriteAllText(Path.Combine(content, "Ui/b.txt"), "b2");
        // Version 2 goes into the folder that already holds version 1, which is how its sequence
        // comes to be one higher.
        Assert.Equal(0, Build(content, "2", P("out")).Code);
        var after = Files(P("out"));

        var v1 = Manifest.Parse(after["manifest-1.json"]);
        var v2 = Manifest.Parse(after["manifest-2.json"]);
        Assert.Equal(v1.Sequence + 1, v2.Sequence);
        // Bundle names follow content, so a name found only in version 2 means a changed bundle.
        // Assert.Single demands exactly one and returns it, to be matched with the bundle that
        // holds the edited asset.
        var changed = v2.Bundles.Select(b => b.Name).Except(v1.Bundles.Select(b => b.Name)).ToList();
        Assert.Equal(v2.FindAsset("Ui/b.txt")!.Bundle, Assert.Single(changed));
        // Version 1's bundles must remain with the same bytes, since its manifest still names
        // them.
        foreach (var (name, bytes) in before.Where(f => f.Key.EndsWith(".kvb", StringComparison.Ordinal)))
            Assert.Equal(bytes, after[name]);
    }

    /// <summary>
    /// Each row damages a finished output folder in one way and gives a text the error must
    /// contain. The edited manifest gains just a space: it is still valid JSON with the same
    /// meaning, so only a check of its bytes can notice.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Damage() => new()
    {
        { "bundle missing", dir => File.Delete(Directory.EnumerateFiles(dir, "*.kvb").First()), "is missing" },
        { "bundle grown", dir => File.AppendAllText(Directory.EnumerateFiles(dir, "*.kvb").First(), "x"), "the manifest says" },
        { "manifest edited", dir => File.AppendAllText(Path.Combine(dir, "manifest-1.json"), " "), "is not the manifest the timestamp names" },
        { "stamp missing", dir => File.Delete(Path.Combine(dir, "package.stamp")), "run timestamp" },
        { "signatures missing", dir => File.Delete(Path.Combine(dir, "manifest-1.sig")), "is missing" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void VerifyReportsEachFaultAndFails(string _, Action<string> damage, string expected)
    {
        Keys();
        Build(Content(), "1", P("out"));
        damage(P("out"));
        var (code, _, err) = PackTool.Run("verify", P("out"), "--package", "Main", "--root", P("root-1.json"));
        Assert.NotEqual(0, code);
        Assert.Contains(expected, err);
    }

    /// <summary>
    /// Both rows leave the version file and the stamp naming different versions. In the first the
    /// version file is ahead, so stamping it is sound advice; in the second it is behind, and
    /// following the same advice would take clients from sequence 2 back to sequence 1.
    /// </summary>
    [Theory]
    [InlineData(false, "the version file names '2' but the stamp names '1'; run timestamp")]
    [InlineData(true, "the version file names '1' (manifest sequence 1) but the stamp names '2' (sequence 2); stamping it would be a rollback that clients refuse: build a version with a higher sequence")]
    public void VerifyNeverAdvisesStampingARollback(bool pointedBack, string expected)
    {
        Keys();
        string content = Content();
        Build(content, "1", P("out"));
        File.WriteAllText(Path.Combine(content, "Ui/b.txt"), "b2");
        // The pointed-back case stamps version 2 and then rewrites the version file by hand to 1.
        // The other case builds version 2 without a timestamp key, so the version file moves to 2
        // while the stamp still names 1.
        if (pointedBack)
        {
            Build(content, "2", P("out"));
            File.WriteAllText(P("out/package.version"), "1\n");
        }
        else PackTool.RunChecked("build", content, "--version", "2", "--out", P("out"), "--key", P("release.pem"));

        var (code, _, err) = PackTool.Run("verify", P("out"), "--package", "Main", "--root", P("root-1.json"));

        Assert.Equal(1, code);
        Assert.Equal("korvo-pack: " + expected, err.Trim());
    }

    [Theory]
    [InlineData("keygen")]
    [InlineData("root")]
    [InlineData("root new")]
    [InlineData("root sign")]
    [InlineData("root verify")]
    [InlineData("build")]
    [InlineData("timestamp")]
    [InlineData("verify")]
    [InlineData("serve")]
    [InlineData("download")]
    [InlineData("setup-client")]
    [InlineData("prune")]
    public void EveryVerbHasHelp(string verb)
    {
        // A verb of two words, such as "root new", has to reach the tool as two arguments.
        var (code, stdout, _) = PackTool.Run([.. verb.Split(' '), "--help"]);
        Assert.Equal(0, code);
        Assert.Contains("Usage:", stdout);
    }

    [Fact]
    public void AFailureIsOneClearLineAndANonZeroExit()
    {
        var (code, _, err) = PackTool.Run("build", Content(), "--version", "1", "--out", P("out"), "--key", P("absent.pem"));
        Assert.Equal(1, code);
        Assert.Equal($"korvo-pack: key file '{P("absent.pem")}' does not exist", err.Trim());
        // The output folder may exist as long as it is empty. Existence is tested first because
        // enumerating a missing folder throws.
        Assert.False(Directory.Exists(P("out")) && Directory.EnumerateFiles(P("out")).Any());
    }

    /// <summary>
    /// The commands are functions of the test instance because the rows are static while the paths
    /// belong to each instance's folder; they are called after Keys, so they can name its files. An
    /// expected text that ends in a newline also pins the end of the line, while the others match a
    /// fragment.
    /// </summary>
    public static TheoryData<string, Func<PackToolTests, string[]>, int, string> Words() => new()
    {
        { "a private key given where its public key is asked for", t => t.NewRoot("root.pem"), 1, "root.pem' is a private key where its public key is asked for; give '" },
        { "a .pub file that holds no key", t => { File.WriteAllText(t.P("odd.pub"), "korvo root key 1234"); return t.NewRoot("odd.pub"); }, 1, "odd.pub' holds no key" },
        { "one root signature needed", t => t.NewRoot("root.pem.pub"), 0, "; it needs 1 root signature\n" },
        { "one signature held", t => [.. t.NewRoot("root.pem.pub"), "&&", "root", "sign", t.P("fresh.json"), "--key", t.P("root.pem")], 0, "; it holds 1 signature\n" },
        { "a port out of range", _ => ["serve", ".", "--port", "70000"], 2, "korvo-pack: --port '70000' is not a TCP port; give 0 to 65535 (0 picks a free one)\n" },
        { "a role that does not exist", _ => ["keygen", "--role", "king", "--out", "k.pem"], 2, "korvo-pack: --role 'king' is not a role; the roles are root, release and timestamp\n" },
        { "a verb that does not exist", _ => ["frobnicate"], 2, "korvo-pack: " },
        { "a stamp at build time without the root it is checked under", t => ["build", t.Content(), "--version", "1", "--out", t.P("o"), "--key", t.P("release.pem"), "--timestamp-key", t.P("timestamp.pem")],
            1, "korvo-pack: --timestamp-key needs --root, the root the clients ship, to check what it stamps\n" },
        { "a timestamp run without that root", t => ["timestamp", t.P("o"), "--key", t.P("timestamp.pem")], 2, "korvo-pack: Option '--root' is required.\n" },
    };

    /// <summary>
    /// Writes to fresh.json, so it does not meet the root-1.json that Keys has already made. Only
    /// the root key file varies, by its name in the test's folder.
    /// </summary>
    private string[] NewRoot(string rootKey) =>
        ["root", "new", "--out", P("fresh.json"), "--root-key", P(rootKey), "--release-key", P("release.pem.pub"), "--timestamp-key", P("timestamp.pem.pub")];

    [Theory]
    [MemberData(nameof(Words))]
    public void EachAnswerIsOneClearLineWithTheExitCodeItMeans(string _, Func<PackToolTests, string[]> command, int exit, string expected)
    {
        Keys();
        var args = command(this);
        // "&&" runs a second verb once the first has succeeded; the row speaks of the last.
        int split = Array.IndexOf(args, "&&");
        // IndexOf gives -1 when there is no "&&", and then the whole array is one command. In the
        // row with one signature held, NewRoot fills places 0 to 9 and "&&" is at 10, so the first
        // command is the first ten arguments and the second starts at 11.
        if (split > 0) PackTool.RunChecked(args[..split]);
        var (code, stdout, stderr) = PackTool.Run(split > 0 ? args[(split + 1)..] : args);

        Assert.True(code == exit, $"exit {code}: {stdout}{stderr}");
        // A successful answer is expected on standard output and a refusal on standard error.
        Assert.Contains(expected, exit == 0 ? stdout : stderr);
        if (exit == 0) return;
        Assert.DoesNotContain("Korvo.Packages", stderr); // no type names, no stack
        Assert.DoesNotContain("   at ", stderr);
        // The final newline is trimmed first, or the split would yield an empty last line that
        // lacks the prefix.
        Assert.All(stderr.TrimEnd('\n').Split('\n'), line => Assert.StartsWith("korvo-pack: ", line));
    }

    [Fact]
    public void APublicKeyFileIsReadableByAllAndWritableByItsOwnerOnlyWhateverTheUmask()
    {
        if (OperatingSystem.IsWindows()) return;
        // With a umask of 000 the system removes no permission bits, so the modes seen below are
        // those the tool asked for. The two values after the script become $0 and $1, which keeps
        // the paths out of the shell text.
        var (code, _, err) = PackTool.RunProgram("sh", "-c", "umask 000 && exec dotnet exec \"$0\" keygen --role release --out \"$1\"", PackTool.Dll, P("open.pem"));

        Assert.True(code == 0, err);
        // This is mode 644 for the public key; the private key beside it must be 600 even under
        // the open umask.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(P("open.pem.pub")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("open.pem")));
    }

    [Fact]
    public void KeygenWritesThePrivateKeyForItsOwnerOnlyAndNeverOverwritesIt()
    {
        var made = PackTool.Run("keygen", "--role", "release", "--out", P("key.pem"));
        string before = File.ReadAllText(P("key.pem"));
        // Neither stream may show key material; the word is part of a private key's PEM header.
        Assert.DoesNotContain("PRIVATE", made.Out + made.Err);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(P("key.pem")));
        // The second run names the same path: it must fail, and the key's text must be what the
        // first run wrote.
        var again = PackTool.Run("keygen", "--role", "release", "--out", P("key.pem"));
        Assert.Equal(1, again.Code);
        Assert.Contains("refusing to overwrite a key", again.Err);
        Assert.Equal(before, File.ReadAllText(P("key.pem")));
    }

    [Fact]
    public void TheRootCeremonyNeedsTheQuorumOfBothRoots()
    {
        // Root 2 hands the root duty to three new keys, two of which must sign, and root 1's one key must sign too.
        Keys();
        foreach (string holder in new[] { "a", "b", "c" })
            PackTool.RunChecked("keygen", "--role", "root", "--out", P(holder + ".pem"));
        // Repeating --root-key lists the three new holders, and --previous links this root to root
        // 1, whose key must approve the change.
        PackTool.RunChecked("root", "new", "--previous", P("root-1.json"), "--out", P("root-2.json"), "--root-key", P("a.pem.pub"), "--root-key", P("b.pem.pub"),
            "--root-key", P("c.pem.pub"), "--release-key", P("release.pem.pub"), "--timestamp-key", P("timestamp.pem.pub"));
        (int Code, string Out, string Err) Verify() => PackTool.Run("root", "verify", P("root-2.json"), "--previous", P("root-1.json"));

        // Two new holders sign, which already meets root 2's own quorum, so the failure that
        // follows can only come from the missing signature of root 1.
        PackTool.RunChecked("root", "sign", P("root-2.json"), "--key", P("a.pem"));
        PackTool.RunChecked("root", "sign", P("root-2.json"), "--key", P("b.pem"));
        var withoutTheOldRoot = Verify();
        Assert.Equal(1, withoutTheOldRoot.Code);
        Assert.Contains("root 2 has 0 valid signatures of the 1 needed from root keys of root 1", withoutTheOldRoot.Err);

        // root.pem is not among root 2's keys; --previous lets the tool recognise it as a root key
        // of root 1.
        PackTool.RunChecked("root", "sign", P("root-2.json"), "--key", P("root.pem"), "--previous", P("root-1.json"));
        var sound = Verify();
        Assert.True(sound.Code == 0, sound.Err);
        Assert.Contains("root: 2 of ", sound.Out);

        // A key made for the release duty is refused both as a signer of a root and, below, as a
        // root key in a new one.
        var stranger = PackTool.Run("root", "sign", P("root-2.json"), "--key", P("release.pem"));
        Assert.Contains("is not a root key of root 2", stranger.Err);
        var mixedUp = PackTool.Run("root", "new", "--out", P("wrong.json"), "--root-key", P("release.pem.pub"), "--release-key", P("release.pem.pub"), "--timestamp-key", P("timestamp.pem.pub"));
        Assert.Contains("is not a root key", mixedUp.Err);
    }

    [Fact]
    public async Task ServeAnswersTheGateRangesAndContentTypes()
    {
        Keys();
        Build(Content(), "1", P("site/Android/Main"));
        // The default area is 1 and the request asks for 7, so the answer shows that the query
        // decides and not the default.
        File.WriteAllText(P("site/gate.json"), """{"defaultAreaId": 1, "areas": [{"areaId": 1, "areaUrls": ["http://a/"]}, {"areaId": 7, "areaUrls": ["http://b/"]}]}""");
        using var server = new PackServer(P("site"));
        using var http = new HttpClient();

        using var gate = JsonDocument.Parse(await http.GetStringAsync(server.Url("/api/gm/sys/versions?buildNo=3&areaId=7")));
        Assert.Equal(0, gate.RootElement.GetProperty("ret").GetInt32());
        Assert.True(gate.RootElement.GetProperty("st").GetInt64() > 0);
        Assert.Equal("", gate.RootElement.GetProperty("errorMessage").GetString());
        Assert.Equal(7, gate.RootElement.GetProperty("data").GetProperty("areaId").GetInt32());
        Assert.Equal("http://b/", gate.RootElement.GetProperty("data").GetProperty("areaUrls")[0].GetString());
        // GetStringAsync throws on an unsuccessful HTTP status, so a bad build number must come
        // back as an ordinary reply whose "ret" is 1.
        using var bad = JsonDocument.Parse(await http.GetStringAsync(server.Url("/api/gm/sys/versions?buildNo=x&areaId=1")));
        Assert.Equal(1, bad.RootElement.GetProperty("ret").GetInt32());

        string bundle = Path.GetFileName(Directory.EnumerateFiles(P("site/Android/Main"), "*.kvb").First());
        // The path starts with two slashes, and the server has to find the file all the same.
        var request = new HttpRequestMessage(HttpMethod.Get, server.Url("//Android/Main/" + bundle));
        // Both ends of an HTTP range are included: 2 to 5 means bytes 2, 3, 4 and 5, which is the
        // length of 4 checked below.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2, 5);
        using var part = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal("application/octet-stream", part.Content.Headers.ContentType!.MediaType);
        Assert.Equal(4, (await part.Content.ReadAsByteArrayAsync()).Length);
        // The query string must not take part in finding the file.
        using var version = await http.GetAsync(server.Url("/Android/Main/package.version?t=123"));
        Assert.Equal("text/plain", version.Content.Headers.ContentType!.MediaType);
        Assert.Equal("1", (await version.Content.ReadAsStringAsync()).Trim());
    }

    [Fact]
    public async Task ServeTellsCachesToKeepFilesNamedByContentOrVersionAndTheStampBriefly()
    {
        Keys();
        Build(Content(), "1.0.0", P("site/Android/Main"));
        File.WriteAllText(P("site/gate.json"), """{"defaultAreaId": 1, "areas": []}""");
        using var server = new PackServer(P("site"));
        using var http = new HttpClient();
        string bundle = Path.GetFileName(Directory.EnumerateFiles(P("site/Android/Main"), "*.kvb").First());

        // Names that carry a content mark or a version can be kept for 31536000 seconds, which is
        // 365 days, because their bytes do not change. The stamp is replaced under the same name,
        // so it is fresh for 5 seconds, though a cache may go on serving it for 86400 seconds, one
        // day, if the server fails.
        foreach (var (path, rule, status) in new[]
        {
            ("/Android/Main/" + bundle, "public, max-age=31536000, immutable", HttpStatusCode.OK),
            ("/Android/Main/package.stamp", "public, max-age=5, stale-if-error=86400", HttpStatusCode.OK),
            ("/Android/Main/package.version", "no-store", HttpStatusCode.OK),
            ("/Android/Main/manifest-1.0.0.json", "public, max-age=31536000, immutable", HttpStatusCode.OK),
            ("/Android/Main/manifest-1.0.0.sig", "public, max-age=31536000, immutable", HttpStatusCode.OK),
            ("/gate.json", "no-cache", HttpStatusCode.OK),
            ("/Android/Main/root-2.json", "no-cache", HttpStatusCode.NotFound), // the next root may be published any moment
            ("/api/gm/sys/versions?buildNo=1&areaId=1", "no-store", HttpStatusCode.OK),
        })
        {
            using var reply = await http.GetAsync(server.Url(path));
            // The path is part of the compared values so that a failure tells which row broke.
            Assert.Equal((path, status, rule), (path, reply.StatusCode, reply.Headers.CacheControl?.ToString()));
        }

        // A resume from past the end is refused with the length, so a client can tell its part file is too long.
        using var beyond = new HttpRequestMessage(HttpMethod.Get, server.Url("/Android/Main/" + bundle));
        long length = new FileInfo(P("site/Android/Main/" + bundle)).Length;
        // Offsets count from 0, so a range starting at the length begins one past the last byte: a
        // 10-byte file ends at offset 9, and a start of 10 cannot be met.
        beyond.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(length, null);
        using var refused = await http.SendAsync(beyond);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, refused.StatusCode);
        Assert.Equal($"bytes */{length}", refused.Content.Headers.ContentRange?.ToString());
    }

    [Theory]
    [InlineData("{\"areas\": [", "is not JSON")]
    [InlineData("{\"areas\": {}}", "does not have the expected shape")]
    [InlineData("{\"areas\": [{\"areaId\": \"one\"}]}", "does not have the expected shape")]
    public void ABrokenGateFileGetsAnErrorReply(string json, string expected)
    {
        // The rows are cut-off JSON, an object where a list belongs, and an area number written as
        // text. Each must produce a reply with "ret" 1 and a reason, not an exception.
        File.WriteAllText(P("gate.json"), json);
        var reply = GateFile.Answer(P("gate.json"), "3", "1", 1);
        Assert.Equal(1, (int)reply["ret"]!);
        Assert.Contains(expected, (string)reply["errorMessage"]!);
    }

    [Fact]
    public void SetupClientTrustsRootOneKeepsTheOtherSettingsAndWritesTheGate()
    {
        Keys();
        // The old settings hold one value to keep and one root to replace, so the test catches
        // both a lost cacheRoot and a root that was not taken over.
        File.WriteAllText(P("settings.json"), """{"cacheRoot": "cache", "root": {"old": 1}}""");

        PackTool.RunChecked("setup-client", "--root", P("root-1.json"), "--settings", P("settings.json"), "--gate", P("site/gate.json"), "--area", "3", "--area-url", "http://x/");

        var settings = Korvo.Packages.PackageSettings.Load(P("settings.json"), _dir);
        Assert.Equal(File.ReadAllBytes(P("root-1.json")).AsSpan().TrimEnd((byte)'\n').ToArray(), settings.Root); // the signed bytes as they are
        // The relative "cache" is resolved against the base folder given to Load, which is the
        // test's own.
        Assert.Equal(P("cache"), settings.CacheRoot);
        // Area 9 is not in the gate file, so the reply falls back to the default, which must be
        // the area 3 just set up.
        var gate = GateFile.Answer(P("site/gate.json"), "1", "9", 1);
        Assert.Equal((0, 3, "http://x/"), ((int)gate["ret"]!, (int)gate["data"]!["areaId"]!, (string)gate["data"]!["areaUrls"]![0]!));
    }

    /// <summary>
    /// The first two rows have well-formed files but only half of an option pair, the third has a
    /// root without a body, and the last two have unusable settings.
    /// </summary>
    [Theory]
    [InlineData("{}", Envelope, "--gate needs --area-url", "--gate", "gate.json")]
    [InlineData("{}", Envelope, "--area-url goes with --gate", "--area-url", "http://x/")]
    [InlineData("{}", "{\"seals\": {}}", "the root file has no body", new string[0])]
    [InlineData("{\"root\":", Envelope, "is not JSON", new string[0])]
    [InlineData("[]", Envelope, "is not a JSON object", new string[0])]
    public void SetupClientRefusesAndLeavesTheSettingsAsTheyWere(string settings, string root, string expected, params string[] extra)
    {
        File.WriteAllText(P("settings.json"), settings);
        File.WriteAllText(P("root-1.json"), root);

        // An attribute cannot call P, so the bare gate.json of a row is turned into a path in the
        // test's folder here.
        var (code, _, err) = PackTool.Run(["setup-client", "--root", P("root-1.json"), "--settings", P("settings.json"), .. extra.Select(a => a == "gate.json" ? P(a) : a)]);

        Assert.Equal(1, code);
        Assert.Contains(expected, err);
        // The settings are compared as text, which also works for the rows where they are not
        // valid JSON.
        Assert.Equal(settings, File.ReadAllText(P("settings.json")));
        Assert.False(File.Exists(P("gate.json")));
    }

    // Shaped as a signed document; what it says does not matter to a refusal that comes first.
    private const string Envelope = """{"body": {}, "seals": {}}""";

    /// <summary>Four versions, each changing "Ui/b.txt"; returns the folder's files before any prune.</summary>
    private Dictionary<string, byte[]> FourVersions()
    {
        Keys();
        string content = Content();
        for (int v = 1; v <= 4; v++)
        {
            // Version 1 has 50 lines and version 4 has 200, and each line names its version, so
            // the Ui bundle differs in every version while the other folders stay the same.
            File.WriteAllText(Path.Combine(content, "Ui/b.txt"), string.Concat(Enumerable.Repeat($"line of version {v}\n", 50 * v)));
            Assert.Equal(0, Build(content, v.ToString(CultureInfo.InvariantCulture), P("out")).Code);
        }
        return Files(P("out"));
    }

    /// <summary>
    /// Collects the bundles and patches that the manifests name. A set is needed because versions
    /// share their unchanged bundles, and each file exists once.
    /// </summary>
    private static HashSet<string> NamedBy(IEnumerable<Manifest> manifests) =>
        manifests.SelectMany(m => m.Bundles).SelectMany(b => b.Patches.Select(p => p.Name).Append(b.Name)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// In the second row keep 1 covers version 4 and the version file names 2, so 2 and 4 stay
    /// while 1 and 3 go. Keep 9 is more than the four versions there are, so nothing is removed.
    /// </summary>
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
        var expected = NamedBy(manifests).Concat(kept.SelectMany(v => new[] { $"manifest-{v}.json", $"manifest-{v}.sig" })).Append("package.version").Append("package.stamp");
        // Comparing both sorted lists whole catches a file left behind as well as one removed too
        // many.
        Assert.Equal(expected.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        var removed = before.Keys.Except(after.Keys).ToList();
        foreach (string name in removed) Assert.Contains("removed " + name, stdout);
        // The sizes come from the earlier snapshot, as the removed files can no longer be
        // measured.
        Assert.Contains($"{removed.Count} files, {removed.Sum(n => (long)before[n].Length)} bytes freed", stdout);
        // The stamp still names version 4, so verify can pass only in the rows where the version
        // file names 4 too.
        if (current == "4") Assert.Equal(0, PackTool.Run("verify", P("out"), "--package", "Main", "--root", P("root-1.json")).Code);
    }

    [Theory]
    [InlineData("0", "--keep must be 1 or more")]
    [InlineData("unreadable", "cannot be read")]
    [InlineData("no current", "without a current version")]
    public void APruneThatCannotBeSureRemovesNothing(string fault, string expected)
    {
        // In a folder of four good versions, --keep 1 would have old versions to remove, so an
        // unchanged folder shows that the fault stopped the prune.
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
