namespace Korvo.Packages.Loading;

/// <summary>The stored form of one asset, handed to a decoder.</summary>
public sealed record AssetData(string Location, string Kind, byte[] Bytes);
