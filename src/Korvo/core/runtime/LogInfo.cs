namespace Korvo.Core;

/// <summary>An error report record for the hot-update code module.</summary>
[Serializable]
public class LogInfo
{
    public string? error;
    public string? errorStack;
    public string? path;
    public string? userId;
    public string? type;
    public int ret;
}
