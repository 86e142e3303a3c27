namespace Korvo.Engine;

/// <summary>How a supplementary-metadata image must relate to the host's assembly of the same name.</summary>
public enum MetadataMode
{
    /// <summary>The image is the host's own image of that assembly (same module version id).</summary>
    Consistent = 0,

    /// <summary>The image may carry more than the host's assembly; only its metadata is checked.</summary>
    Superset = 1,
}
