/*
 * Each method tests its own switch before building the line, so a disabled one costs no stamp or
 * string. Print and PrintInfo both write at LogType.Log and differ only in the switch that governs
 * them.
 */
using Korvo.Engine;

namespace Korvo.Core;

/// <summary>The system's log front end: tagged, time-stamped lines behind four switches.</summary>
public static class Log
{
    public static bool isLog = true;
    public static bool isLogInfo = true;
    public static bool isLogWarning = true;
    public static bool isLogError = true;

    public static void Print(object? message)
    {
        if (isLog)
            EngineLog.Write(LogType.Log, "[Korvo" + Stamp() + "]" + message);
    }

    public static void PrintInfo(object? message)
    {
        if (isLogInfo)
            EngineLog.Write(LogType.Log, "[Korvo" + Stamp() + "]" + message);
    }

    public static void PrintWarning(object? message)
    {
        if (isLogWarning)
            EngineLog.Write(LogType.Warning, "<color=#ffa673>[Korvo Warnning" + Stamp() + "]</color> " + message);
    }

    public static void PrintError(object? message)
    {
        if (isLogError)
            EngineLog.Write(LogType.Error, "<color=#db4259>[Korvo Error" + Stamp() + "]</color> " + message);
    }

    /// <summary>
    /// Keeps the last five digits of the millisecond clock, unpadded, so the stamp starts over
    /// every 100 seconds: 123456 gives 23456 and 200007 gives 7.
    /// </summary>
    private static int Stamp() => Tools.realtimeSinceStartupMs % 100000;
}
