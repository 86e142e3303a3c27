namespace Korvo.Engine;

/// <summary>How a <see cref="WebRequest"/> ended.</summary>
public enum WebOutcome
{
    /// <summary>Not sent yet, or still running.</summary>
    Running,

    /// <summary>A response with a status below 400 arrived and its body was taken in.</summary>
    Ok,

    /// <summary>No complete response: connection refused or reset, name lookup failed, time limit passed.</summary>
    NetworkError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    HttpError,

    /// <summary>The response arrived but its body could not be used (decoding failed, too large, file not writable).</summary>
    BodyError,

    /// <summary>The caller aborted the request.</summary>
    Aborted,
}
