using Korvo.Packages;

namespace Korvo.Core;

/// <summary>Tells the package manager which package files the application carries built in.</summary>
public class QueryStreamingAssetsFileServices : IBuiltInFileQuery
{
    public bool QueryStreamingAssets(string fileName) => StreamingAssetsHelper.FileExists(PackageSystem.BuiltInFolderName + "/" + fileName);

    bool IBuiltInFileQuery.Contains(string fileName) => QueryStreamingAssets(fileName);
}
