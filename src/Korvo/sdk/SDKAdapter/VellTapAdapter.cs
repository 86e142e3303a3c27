namespace VellSDK.SDKAdapter;

/// <summary>Marks the tap-login edition of the native SDK.</summary>
public class VellTapAdapter
{
}
