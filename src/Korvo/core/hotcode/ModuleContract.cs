using System.Globalization;
using System.Reflection;

namespace Korvo.Core;

/// <summary>
/// The optional swap contract of a module's <c>Main</c>: <c>CanSwap()</c> says when it may be swapped,
/// <c>SaveState()</c> gives the state it keeps and <c>Resume(string)</c> enters a swapped-in module with it.
/// A module offers all three, public and static, or it is swapped only at the next start.
/// </summary>
internal sealed class ModuleContract
{
    private readonly MethodInfo _canSwap;
    private readonly MethodInfo _saveState;
    private readonly MethodInfo _resume;

    private ModuleContract(MethodInfo canSwap, MethodInfo saveState, MethodInfo resume)
    {
        _canSwap = canSwap;
        _saveState = saveState;
        _resume = resume;
    }

    public static ModuleContract? Of(Assembly module)
    {
        var main = module.GetType("Main");
        if (main is null)
            return null;
        var canSwap = main.GetMethod("CanSwap", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        var saveState = main.GetMethod("SaveState", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        var resume = main.GetMethod("Resume", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        return canSwap?.ReturnType == typeof(bool) && saveState?.ReturnType == typeof(string) && resume is not null
            ? new ModuleContract(canSwap, saveState, resume)
            : null;
    }

    public bool CanSwap() => (bool)Call(_canSwap)!;

    public string SaveState() => (string?)Call(_saveState) ?? string.Empty;

    public void Resume(string state) => Call(_resume, state);

    private static object? Call(MethodInfo method, params object?[] arguments) =>
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, arguments, CultureInfo.InvariantCulture);
}
