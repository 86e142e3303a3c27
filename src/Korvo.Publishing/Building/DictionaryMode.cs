namespace Korvo.Publishing.Building;

/// <summary>Where a build takes the package's dictionary from.</summary>
public enum DictionaryMode
{
    /// <summary>The one the folder's current version uses, so unchanged entries keep their bytes and patches stay small; else a new one.</summary>
    Auto,
    /// <summary>One trained on this build's entries.</summary>
    New,
    /// <summary>No dictionary: every entry compressed alone.</summary>
    None,
}
