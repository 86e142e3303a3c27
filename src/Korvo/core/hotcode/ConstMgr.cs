namespace Korvo.Core;

/// <summary>Fixed folders and extensions of the code files, and the shared empty values.</summary>
public static class ConstMgr
{
    /// <summary>Editor-mode output folder of compiled code images, relative to the project root.</summary>
    public const string DLLSourceFolder = "samples/HotUpdate/bin/Release/net10.0/";
    public const string PdbSourceFolder = "Assets/HotUpdateResources/Main/Dll/Hidden~/";
    public const string PdbBytesFolder = "Assets/HotUpdateResources/Main/Dll/";
    public const string DLLBytesFolder = "Assets/HotUpdateResources/Main/Dll/";
    public const string MainHotDLLName = "HotUpdate.dll";
    public const string ExprFlag = "_expr";
    public const string DLLExtension = ".dll";
    public const string PdbExtension = ".pdb";
    public const string BytesExtension = ".bytes";
    public const float Bytes2Mb = 9.5367431640625e-07f;

    /// <summary>A shared wait of 0.001 seconds of real time (not one second), in effect "until a later frame".</summary>
    public static readonly RealtimeWait WaitFor1Sec = new(0.001f);

    /// <summary>The one shared empty byte array; failures of <see cref="CryptoMgr"/> return it.</summary>
    public static readonly byte[] NullBytes = [];

    /// <summary>The one shared empty argument list for reflective calls.</summary>
    public static readonly object[] NullObjects = [];
}
