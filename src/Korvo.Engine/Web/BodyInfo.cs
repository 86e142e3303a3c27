namespace Korvo.Engine.Web;

/// <summary>What the response headers say about the body, handed to a download before the first byte.</summary>
/// <param name="Length">The declared length, when the server declared one.</param>
/// <param name="MediaType">The media type of "Content-Type" without parameters, for example "image/png".</param>
/// <param name="CharSet">The "charset" parameter of "Content-Type", when present.</param>
public readonly record struct BodyInfo(long? Length, string? MediaType, string? CharSet);
