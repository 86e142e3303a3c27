namespace Korvo.Engine;

/// <summary>The body a request sends. Its content is made on the worker thread when the request goes out.</summary>
public abstract class WebUpload
{
    /// <summary>The "Content-Type" label of the body; null or empty sends no label.</summary>
    public abstract string? ContentType { get; }

    protected internal abstract HttpContent CreateContent();
}
