namespace Korvo.Publishing.Building;

/// <summary>How content files are grouped into bundles.</summary>
public enum BundleGrouping
{
    /// <summary>The files of one folder share a bundle.</summary>
    Folder,
    /// <summary>Each file is its own bundle.</summary>
    File,
}
