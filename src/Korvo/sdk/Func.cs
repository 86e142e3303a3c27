using System.Globalization;
using Korvo.Engine;
using Korvo.Platform;
using Korvo.Plume;
using VellSDK.Model;

namespace VellSDK;

/// <summary>
/// The SDK test panel: nine buttons run the facade with the demo data of <see cref="SdkPanelSettings"/>.
/// Every step and answer is written to the engine log and, when the scene has a <see cref="SdkPanelScreen"/>,
/// to its on-screen log. Started, it asks for privacy consent by itself; consent leads to the init step.
/// </summary>
public class Func : Behaviour
{
    private const string OrderPrefix = "20231122_CP_OrderId_tms_";

    private UiButton? privacyBtn;
    private UiButton? initBtn;
    private UiButton? loginBtn;
    private UiButton? loginTapBtn;
    private UiButton? logoutBtn;
    private UiButton? roleInfoBtn;
    private UiButton? payBtn;
    private UiButton? queryBtn;
    private UiButton? adShowBtn;

    // Where the lines also go on screen; the panel runs without one too.
    private SdkPanelLog? _screenLog;

    private static VellSDKHelper Sdk => VellSDKHelper.GetInstance();

    private static SdkPanelSettings Demo => SdkPanelSettings.Current;

    /// <summary>A demo order id: the fixed prefix and the seconds since 1970 (UTC), fraction included.</summary>
    public static string CPGameOrder() =>
        OrderPrefix + (DateTime.Now.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds.ToString(CultureInfo.InvariantCulture);

    // Each numbered action first writes its step number.
    public void PrivacyAction()
    {
        Step(1);
        Sdk.SDKPrivacy(result =>
        {
            if (Answered("SDKPrivacy", result) && result!.status == 1)
                InitAction();
        });
    }

    /// <summary>Init, logout registration and the anti-addiction notice, sent one after another without waiting.</summary>
    public void InitAction()
    {
        Step(2);
        var json = JsonMapper.ToJson(new Dictionary<string, object>
        {
            ["appId"] = Demo.appId,
            ["appKey"] = Demo.appKey,
            ["netType"] = 2,
            ["tapLogin"] = 1,
            ["channel"] = Demo.channel,
            ["debug"] = true,
            ["orientation"] = 0,
        });
        Print(SecretMask.MaskAppKey(json)!);
        Sdk.SDKInit(json, result =>
        {
            if (result is null)
            {
                NoModel("SDKInit");
                return;
            }

            Print("tovin");
            Summary("SDKInit", result);
        });
        Sdk.SDKLogoutRegister(result =>
        {
            // After every logout notice the player logs in again.
            if (Logged("SDKLogoutRegister", result))
                LoginAction();
        });
        Sdk.SDKAnti(result => Logged("SDKAnti", result));
    }

    public void LoginAction()
    {
        Step(3);
        Sdk.SDKLogin(result => OnLogin("SDKLogin", result));
    }

    public void LoginTapAction()
    {
        Step(4);
        Sdk.SDKLoginTap(result => OnLogin("SDKLoginTap", result));
    }

    public void LogoutAction()
    {
        Step(5);
        Sdk.SDKLogout();
    }

    public void RoleInfoAction()
    {
        Step(6);
        var json = JsonMapper.ToJson(new Dictionary<string, string>
        {
            ["roleId"] = Demo.roleId,
            ["serverId"] = Demo.serverId,
            ["roleName"] = Demo.roleName,
            ["roleLevel"] = Demo.roleLevel,
            ["serverName"] = Demo.serverName,
            ["vipLevel"] = Demo.vipLevel,
        });
        Sdk.SDKRoleInfo(json, result => Logged("SDKRoleInfo", result));
    }

    public void QueryAction()
    {
        Step(7);
        var json = JsonMapper.ToJson(new Dictionary<string, List<string>> { ["products"] = [Demo.productId] });
        Sdk.SDKQueryProducts(json, result =>
        {
            if (!Logged("SDKQueryProducts", result))
                return;
            foreach (var product in result!.productList ?? [])
            {
                Print("productId = " + product.productId);
                Print("title = " + product.title);
            }
        });
    }

    public void PayAction()
    {
        Step(8);
        var json = JsonMapper.ToJson(new Dictionary<string, string>
        {
            ["roleId"] = Demo.roleId,
            ["serverId"] = Demo.serverId,
            ["gameOrderId"] = CPGameOrder(),
            ["productId"] = Demo.productId,
            ["serverName"] = Demo.serverName,
            ["roleName"] = Demo.roleName,
            ["roleLevel"] = Demo.roleLevel,
            ["vipLevel"] = Demo.vipLevel,
            ["price"] = Demo.price,
            ["currency"] = Demo.currency,
        });
        Sdk.SDKPay(json, result => Logged("SDKPay", result));
    }

    public void ADShowAction()
    {
        Step(9);
        Sdk.SDKADShow("", result =>
        {
            if (Answered("SDKADShow", result))
                Print("result.status = " + result!.status.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>Asks for the permission check; wired to no button, the answer is not looked at.</summary>
    public void SetLanguage() => Sdk.SDKPermissionCheck("", _ => { });

    /// <summary>Sets the advertising up; wired to no button, the answer is not looked at.</summary>
    public void ADInitAction() => Sdk.SDKADInit("", _ => { });

    protected override void Created()
    {
        _screenLog = Owner.GetComponent<SdkPanelScreen>()?.Log;
        _ = Wire("PrivacyBtn", PrivacyAction, ref privacyBtn)
            && Wire("InitBtn", InitAction, ref initBtn)
            && Wire("LoginBtn", LoginAction, ref loginBtn)
            && Wire("LoginTapBtn", LoginTapAction, ref loginTapBtn)
            && Wire("LogoutBtn", LogoutAction, ref logoutBtn)
            && Wire("RoleInfoBtn", RoleInfoAction, ref roleInfoBtn)
            && Wire("QueryBtn", QueryAction, ref queryBtn)
            && Wire("PayBtn", PayAction, ref payBtn)
            && Wire("AdShowBtn", ADShowAction, ref adShowBtn);
    }

    protected override void Started() => PrivacyAction();

    /// <summary>A login or tap login answer: status 3 asks again with the regular login, status 1 shows who logged in.</summary>
    private void OnLogin(string operation, LoginModel? result)
    {
        if (!Logged(operation, result))
            return;
        if (result!.status == 3)
        {
            LoginAction();
        }
        else if (result.status == 1)
        {
            Print(result.uid);
            Print(result.account);
            Print(result.openId);
        }
    }

    /// <summary>Finds the button in the UI and gives it its action; false (and an error line) when it is not there.</summary>
    private bool Wire(string name, Action action, ref UiButton? field)
    {
        var found = Find(UiRoot.Inst, name);
        if (found is not UiButton button)
        {
            PrintError(found is null
                ? $"SDK panel: there is no button \"{name}\"; it and the buttons after it have no action."
                : $"SDK panel: \"{name}\" is a {found.GetType().Name}, not a button; it and the buttons after it have no action.");
            return false;
        }

        field = button;
        button.Clicked += action;
        return true;
    }

    /// <summary>The first object of that name under the component (windows of the root included), depth first.</summary>
    private static UiObject? Find(UiComponent parent, string name)
    {
        IEnumerable<UiObject> children = parent is UiRoot root ? [.. root.Children, .. root.Windows] : parent.Children;
        foreach (var child in children)
        {
            if (child.Name == name)
                return child;
            if (child is UiComponent component && Find(component, name) is { } found)
                return found;
        }

        return null;
    }

    /// <summary>An answer the panel logs: "tovin", the model's type name and its status line.</summary>
    private bool Logged(string operation, BaseModel? result)
    {
        if (result is null)
        {
            NoModel(operation);
            return false;
        }

        Print("tovin");
        Print(result.ToString());
        Summary(operation, result);
        return true;
    }

    /// <summary>An answer the panel only acts on: its status line.</summary>
    private bool Answered(string operation, BaseModel? result)
    {
        if (result is null)
        {
            NoModel(operation);
            return false;
        }

        Summary(operation, result);
        return true;
    }

    private void Summary(string operation, BaseModel result) =>
        Print($"{operation} -> status = {result.status.ToString(CultureInfo.InvariantCulture)}" + (string.IsNullOrEmpty(result.msg) ? "" : ", msg = " + result.msg));

    private void NoModel(string operation) => PrintError($"SDK panel: the answer to {operation} has no model (an empty reply).");

    private void Step(int number)
    {
        var line = number.ToString(CultureInfo.InvariantCulture);
        EngineLog.Log(line);
        _screenLog?.Add(line, SdkPanelLog.Kind.Step);
    }

    private void Print(string? line)
    {
        EngineLog.Log(line);
        _screenLog?.Add(line ?? "Null");
    }

    private void PrintError(string line)
    {
        EngineLog.Error(line);
        _screenLog?.Add(line, SdkPanelLog.Kind.Error);
    }
}
