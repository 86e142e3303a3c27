namespace Korvo.Engine;

/// <summary>The platform the program poses as; a desktop run may pose as a phone.</summary>
public enum RuntimePlatform
{
    Editor,
    Android,
    IPhone,
}
