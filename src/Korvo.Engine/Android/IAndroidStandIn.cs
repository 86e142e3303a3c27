namespace Korvo.Engine;

/// <summary>Desktop stand-in for a class of the Android runtime: answers its static calls.</summary>
public interface IAndroidStandIn
{
    /// <summary>Answers a call; throws <see cref="MissingMethodException"/> for a method it does not have.</summary>
    object? Call(string method, object?[] args);
}
