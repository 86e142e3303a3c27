namespace VellSDK.SDKAdapter;

/// <summary>Marks the app-store edition of the native SDK.</summary>
public class VellStoreAdapter
{
}
