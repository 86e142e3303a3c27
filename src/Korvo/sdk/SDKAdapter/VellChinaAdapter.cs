namespace VellSDK.SDKAdapter;

/// <summary>Marks the mainland China edition of the native SDK.</summary>
public class VellChinaAdapter
{
}
