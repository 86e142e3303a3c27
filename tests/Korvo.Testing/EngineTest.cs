using Korvo.Engine;

namespace Korvo.Testing;

/// <summary>
/// A fresh headless world per test, with its own data folder and resource folder under a temporary
/// directory, and the engine log captured.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        Root = Directory.CreateTempSubdirectory("korvo-test-").FullName;
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        EnginePaths.DataFolder = Path.Combine(Root, "data");
        BuildResources.Root = Content;
        PlayerTexts.Language = PlayerLanguage.Chinese; // the default, whatever language the test machine is set to
        Log = new CapturedLog();
        Host = new HeadlessHost();
    }

    protected string Root { get; }

    protected string Content { get; }

    protected HeadlessHost Host { get; }

    protected CapturedLog Log { get; }

    /// <summary>Writes a file of the build resources.</summary>
    protected string WriteContent(string relativePath, string text)
    {
        var path = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
