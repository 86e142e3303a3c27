namespace Korvo.Engine;

/// <summary>The desktop activity: "CheckAssetExist" answers from the build's built-in folder.</summary>
internal sealed class BuiltInFolderActivity : IAndroidStandIn
{
    public object? Call(string method, object?[] args) => method switch
    {
        "CheckAssetExist" when args is [string path] => EnginePaths.TryResolveInside(EnginePaths.BuiltInFolder, path, out var full) && File.Exists(full),
        _ => throw new MissingMethodException("activity", method),
    };
}
