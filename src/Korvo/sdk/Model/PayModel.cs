/*
 * Carries a payment reply, decoded by PayCallback, to the stored payCallback.
 */
namespace VellSDK.Model;

public class PayModel : BaseModel
{
    public string? productId;
    public string? gameOrderId;
    public int isProduction;
}
