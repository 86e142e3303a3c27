using System.Globalization;
using System.Reflection;

namespace Korvo.Core;

/// <summary>
/// The optional swap contract of a module's <c>Main</c>: <c>CanSwap()</c> says when it may be swapped,
/// <c>SaveState()</c> gives the state it keeps and <c>Resume(string)</c> enters a swapped-in module with it.
/// A module offers all three, public and static, or it is swapped only at the next start. <c>Stop()</c>,
/// optional beside them, ends what the module started outside the system once its state is saved.
/// </summary>
internal sealed class ModuleContract
{
    private readonly MethodInfo _canSwap;
    private readonly MethodInfo _saveState;
    private readonly MethodInfo _resume;
    private readonly MethodInfo? _stop;

    private ModuleContract(MethodInfo canSwap, MethodInfo saveState, MethodInfo resume, MethodInfo? stop)
    {
        _canSwap = canSwap;
        _saveState = saveState;
        _resume = resume;
        _stop = stop;
    }

    public static ModuleContract? Of(Assembly module)
    {
        var main = module.GetType("Main");
        if (main is null)
            return null;
        var canSwap = main.GetMethod("CanSwap", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        var saveState = main.GetMethod("SaveState", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        var resume = main.GetMethod("Resume", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
        var stop = main.GetMethod("Stop", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        return canSwap?.ReturnType == typeof(bool) && saveState?.ReturnType == typeof(string) && resume is not null
            ? new ModuleContract(canSwap, saveState, resume, stop)
            : null;
    }

    public bool CanSwap() => (bool)Call(_canSwap)!;

    public string SaveState() => (string?)Call(_saveState) ?? string.Empty;

    public void Resume(string state) => Call(_resume, state);

    /// <summary>Calls <c>Main.Stop()</c> when the module has one.</summary>
    public void Stop()
    {
        if (_stop is not null)
            Call(_stop);
    }

    private static object? Call(MethodInfo method, params object?[] arguments) =>
        method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, arguments, CultureInfo.InvariantCulture);
}
