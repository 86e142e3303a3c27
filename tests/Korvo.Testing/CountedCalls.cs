using Korvo.Engine;

namespace Korvo.Testing;

/// <summary>Stands between the Android runtime and a class's stand-in while a test runs, counting the calls that cross.</summary>
public sealed class CountedCalls : IAndroidStandIn, IDisposable
{
    private readonly string _javaClass;
    private readonly IAndroidStandIn _inner;
    private readonly Dictionary<string, int> _calls = [];

    private CountedCalls(string javaClass, IAndroidStandIn inner)
    {
        _javaClass = javaClass;
        _inner = inner;
    }

    /// <summary>Counts the calls to the stand-in registered for <paramref name="javaClass"/> until disposed.</summary>
    public static CountedCalls On(string javaClass)
    {
        var counted = new CountedCalls(javaClass, AndroidRuntime.StandIn(javaClass)
            ?? throw new InvalidOperationException($"no stand-in is registered for '{javaClass}'"));
        AndroidRuntime.Register(javaClass, counted);
        return counted;
    }

    public int this[string method]
    {
        get
        {
            lock (_calls)
                return _calls.GetValueOrDefault(method);
        }
    }

    public object? Call(string method, object?[] args)
    {
        lock (_calls)
            _calls[method] = _calls.GetValueOrDefault(method) + 1;
        return _inner.Call(method, args);
    }

    public void Dispose() => AndroidRuntime.Register(_javaClass, _inner);
}
