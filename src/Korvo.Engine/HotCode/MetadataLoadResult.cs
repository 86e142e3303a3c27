namespace Korvo.Engine;

/// <summary>Outcome of <see cref="HotCodeRuntime.LoadSupplementaryMetadata"/>.</summary>
public enum MetadataLoadResult
{
    Success = 0,

    /// <summary>Empty, truncated or not an assembly's metadata.</summary>
    BadImage = 1,

    /// <summary>Metadata of an assembly of that name was recorded before.</summary>
    AlreadyLoaded = 2,

    /// <summary>The mode is neither consistent nor superset.</summary>
    UnknownMode = 3,

    /// <summary>Consistent mode, but the host has no assembly of that name built from this image.</summary>
    NotConsistent = 4,
}
