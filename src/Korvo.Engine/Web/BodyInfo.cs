namespace Korvo.Engine;

/// <summary>What the response headers say about the body, handed to a download before the first byte.</summary>
/// <param name="Address">Where the body comes from, after redirects.</param>
/// <param name="Length">The declared length, when the server declared one.</param>
/// <param name="CharSet">The "charset" parameter of "Content-Type", when present.</param>
public readonly record struct BodyInfo(Uri Address, long? Length, string? CharSet);
