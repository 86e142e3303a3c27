using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Korvo.Engine;

/// <summary>
/// Recognises objects and delegates that belong to a hot-code module whose load context was released.
/// Contexts are remembered by name, never by reference, so remembering one never keeps it alive.
/// </summary>
public static class ReleasedCode
{
    // A compiler closure or state machine holds the code it stands for in its fields: look that deep.
    private const int Depth = 3;

    private static readonly Lock Gate = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CarriedFields = new();
    private static readonly HashSet<string> Names = new(StringComparer.Ordinal);
    private static volatile bool _any;

    /// <summary>True once any context was released; until then every check answers false at once.</summary>
    public static bool Any => _any;

    internal static void Add(string contextName)
    {
        lock (Gate)
            Names.Add(contextName);
        _any = true;
    }

    internal static void Remove(string contextName)
    {
        lock (Gate)
            Names.Remove(contextName);
    }

    /// <summary>Whether the object, a delegate's target or method, or the closure it carries, is code of a released module.</summary>
    public static bool Owns(object? value) => _any && Owns(value, Depth);

    private static bool Owns(object? value, int depth)
    {
        if (value is null || depth < 0)
            return false;
        if (value is Delegate d)
        {
            foreach (var one in Delegate.EnumerateInvocationList(d))
            {
                if (Owns(one.Method.DeclaringType) || Owns(one.Target, depth - 1))
                    return true;
            }

            return false;
        }

        var type = value.GetType();
        if (Owns(type))
            return true;
        // A cache entry for a module's own type would keep its context alive.
        var fields = type.IsCollectible ? FieldsCarried(type) : CarriedFields.GetOrAdd(type, FieldsCarried);
        foreach (var field in fields)
        {
            if (Owns(field.GetValue(value), depth - 1))
                return true;
        }

        return false;
    }

    public static bool Owns(Type? type)
    {
        // A type is collectible when it or any of its type arguments comes from a collectible context, so the
        // common answer costs no allocation, no context lookup and no lock.
        if (!_any || type is null || !type.IsCollectible)
            return false;
        if (type.IsGenericType && type.GetGenericArguments().Any(Owns))
            return true;
        if (!type.Assembly.IsCollectible)
            return false;
        var name = AssemblyLoadContext.GetLoadContext(type.Assembly)?.Name;
        if (name is null)
            return false;
        lock (Gate)
            return Names.Contains(name);
    }

    // Closures, async state machines and the runtime's boxes around them carry the code they run.
    private static FieldInfo[] FieldsCarried(Type type)
    {
        var carrier = type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
            || typeof(IAsyncStateMachine).IsAssignableFrom(type)
            || (type.IsGenericType && type.Assembly == typeof(object).Assembly);
        return carrier
            ? type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => !f.FieldType.IsValueType).ToArray()
            : [];
    }
}
