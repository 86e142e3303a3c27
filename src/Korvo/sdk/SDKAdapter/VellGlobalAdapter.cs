namespace VellSDK.SDKAdapter;

/// <summary>Marks the global edition of the native SDK.</summary>
public class VellGlobalAdapter
{
}
