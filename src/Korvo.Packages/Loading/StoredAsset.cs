using Korvo.Packages.Layout;

namespace Korvo.Packages.Loading;

/// <summary>An asset read from its bundle; <see cref="Bundle"/> holds one reference until released.</summary>
internal sealed record StoredAsset(ManifestAsset Entry, byte[] Bytes, LoadedBundle? Bundle);
