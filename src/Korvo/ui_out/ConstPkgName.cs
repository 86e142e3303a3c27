namespace UI.Out;

/// <summary>The names of the built-in UI packages once the launch has added them.</summary>
public static class ConstPkgName
{
    public const string Art_Common = "Const_Art_Common";
    public const string Art_Start = "Const_Art_Start";
    public const string Com_Common = "Const_Com_Common";
    public const string Com_Start = "Const_Com_Start";
}
