namespace VellSDK.Model;

public class DeviceInfoModel
{
    /// <summary>Free storage, in bytes.</summary>
    public long size;
}
