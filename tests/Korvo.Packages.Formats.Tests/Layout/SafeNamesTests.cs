/*
 * Feeds SafeNames with file names, relative paths and a root to combine with, and checks that each
 * refusal states its reason and that ordinary names pass.
 */
using Korvo.Packages.Layout;

namespace Korvo.Packages.Tests.Layout;

public sealed class SafeNamesTests
{
    /// <summary>
    /// A file name is a single segment, so either slash is refused, and so is a colon, which on
    /// Windows can name a drive.
    /// </summary>
    [Theory]
    [InlineData("../x", "contains \"..\"")]
    [InlineData("..", "relative folder reference")]
    [InlineData("a/b", "character '/'")]
    [InlineData("a\\b", "character '\\'")]
    [InlineData("C:x", "character ':'")]
    [InlineData(".hidden", "starts with '.'")]
    [InlineData("", "is empty")]
    [InlineData("a\u0000b", "\\u0000")]
    public void FileNamesThatLeaveTheirFolderAreRefused(string name, string reason)
    {
        var e = Assert.Throws<UnsafeNameException>(() => SafeNames.RequireFileName(name, "bundle name"));
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("../etc/passwd", "\"..\"")]
    [InlineData("Assets/../../x", "\"..\"")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("Assets\\x.txt", "backslash")]
    [InlineData("C:/x.txt", "':'")]
    [InlineData("Assets//x.txt", "empty segment")]
    [InlineData("Assets/./x.txt", "\".\"")]
    [InlineData("Assets/", "empty segment")]
    [InlineData("Assets/..", "through \"..\"")]
    [InlineData("Assets/x\n.txt", "control character")]
    public void LocationsThatLeaveTheirFolderAreRefused(string path, string reason)
    {
        var e = Assert.Throws<UnsafeNameException>(() => SafeNames.RequireRelativePath(path, "asset path"));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// CheckRelativePath returns null for a good path. In "a..b/c" the two dots are part of a
    /// longer segment, which is allowed; only a whole ".." segment climbs.
    /// </summary>
    [Theory]
    [InlineData("Assets/HotUpdateResources/Main/Dll/HotUpdate.dll.bytes")]
    [InlineData("Assets/界面/按钮.png")]
    [InlineData("a..b/c")]
    public void OrdinaryLocationsPass(string path) => Assert.Null(SafeNames.CheckRelativePath(path));

    [Fact]
    public void CombineRefusesWhatResolvesOutsideTheRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "root");
        // Resolves to "rootless" beside "root". Its full path starts with the same text as the
        // root's, so a prefix test without the separator would let it through.
        Assert.Throws<UnsafeNameException>(() => SafeNames.Combine(root, "../rootless/x"));
        Assert.Equal(Path.Combine(root, "a", "b"), SafeNames.Combine(root, "a/b"));
    }
}
