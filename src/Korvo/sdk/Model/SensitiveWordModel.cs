namespace VellSDK.Model;

/// <summary>A text after the SDK's word filter.</summary>
public class SensitiveWordModel
{
    public string? word;
}
