/*
 * Carries the answer of both regular and tap login to loginCallback.
 */
namespace VellSDK.Model;

public class LoginModel : BaseModel
{
    public string? uid;
    public string? token;
    public string? openId;
    public string? account;
}
