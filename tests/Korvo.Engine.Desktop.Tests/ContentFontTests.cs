/*
 * Runs the project's Python character collector as a child process and checks that the shipped
 * font has every code point it prints. The script's standard output is the list under test, and
 * its exit code decides whether that list counts. A machine without the interpreter skips the
 * test.
 */
using System.Diagnostics;
using System.Globalization;
using Korvo.Engine.Desktop;
using Korvo.Testing;

namespace Korvo.Engine.Desktop.Tests;

public sealed class ContentFontTests
{
    /// <summary>
    /// Text added without running content/src/build-font.sh shows empty boxes; this names the
    /// characters the shipped font lacks, found by the same collector the build script uses.
    /// </summary>
    [Fact]
    public void Shipped_font_has_every_character_the_project_uses()
    {
        var root = Repository.Root;
        const string Python = "/usr/bin/python3";
        if (!File.Exists(Python))
            Assert.Skip("python3 is needed to collect the characters in use");
        var info = new ProcessStartInfo(Python) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(root, "content", "src", "font_subset.py"), "--list", root })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A failing script puts its own error output in the test's message.
        Assert.True(process.ExitCode == 0, errors);

        // Each line holds one code point in hexadecimal, so "542F" parses to 0x542F, the character
        // 启.
        var used = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(h => int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture)).ToList();
        var font = FontFile.Read(Path.Combine(root, "content", "fonts", "font1.ttf"));
        var missing = used.Where(c => !font.Has(c)).Select(char.ConvertFromUtf32).ToList();

        // With an empty list nothing could be missing, and the last check would pass without
        // testing the font.
        Assert.NotEmpty(used);
        Assert.True(missing.Count == 0, $"content/fonts/font1.ttf lacks {string.Concat(missing)}: run content/src/build-font.sh");
    }
}
