namespace Korvo.Engine;

/// <summary>A handle to one class of the Android runtime; its static calls go through <see cref="AndroidRuntime"/>.</summary>
public sealed class AndroidClass(string name)
{
    public string Name { get; } = name;

    public void CallStatic(string method, params object?[] args) => AndroidRuntime.CallStatic(Name, method, args);

    public T? CallStatic<T>(string method, params object?[] args) => AndroidRuntime.CallStatic<T>(Name, method, args);
}
