namespace VellSDK;

/// <summary>Marks the SDK adapter layer; the editions of the native SDK are in <see cref="SDKAdapter"/>.</summary>
public class VellAdapter
{
}
