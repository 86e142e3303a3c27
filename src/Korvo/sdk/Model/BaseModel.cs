namespace VellSDK.Model;

/// <summary>The common part of every SDK answer; status 1 marks success.</summary>
public class BaseModel
{
    public string? msg;
    public int status;
    public bool isSuccess;
}
