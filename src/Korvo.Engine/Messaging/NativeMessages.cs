using System.Collections.Concurrent;
using System.Reflection;

namespace Korvo.Engine;

/// <summary>
/// Messages from native code to named objects. Any thread may send; delivery happens on the main
/// thread inside the frame, in order, to a public method of one of the object's components that takes
/// one string.
/// </summary>
public static class NativeMessages
{
    private static readonly ConcurrentQueue<(string Object, string Receiver, string Text)> Queue = new();

    public static int Pending => Queue.Count;

    public static void Send(string objectName, string receiver, string text) =>
        Queue.Enqueue((objectName, receiver, text ?? string.Empty));

    internal static void Clear() => Queue.Clear();

    internal static void Deliver(World world)
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var message); i++)
            DeliverOne(world, message.Object, message.Receiver, message.Text);
    }

    private static void DeliverOne(World world, string objectName, string receiver, string text)
    {
        var target = world.Find(objectName);
        if (target is null)
        {
            EngineLog.Warning($"Native message '{receiver}' dropped: no active object named '{objectName}'.");
            return;
        }

        foreach (var component in target.Components)
        {
            var method = component.GetType().GetMethod(receiver, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
            if (method is null || component.IsDestroyed)
                continue;
            try
            {
                method.Invoke(component, [text]);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e, target);
            }

            return;
        }

        EngineLog.Warning($"Native message '{receiver}' dropped: '{objectName}' has no receiver of that name.");
    }
}
