/*
 * Checks the calls that cross between native code and the engine. NativeMessages.Send queues a
 * message for a named object and method, and the next step delivers it on the main thread. In the
 * other direction, AndroidRuntime on the desktop answers activity calls from the test's content
 * folder.
 */
using Korvo.Engine;
using Korvo.Testing;

namespace Korvo.Engine.Tests.Messaging;

public class NativeMessagesTests : EngineTest
{
    [Fact]
    public void Messages_from_any_thread_reach_the_named_receiver_in_order_on_the_main_thread()
    {
        var bridge = new SceneObject("NativeBridge").AddComponent<Bridge>();
        Task.Run(() =>
        {
            NativeMessages.Send("NativeBridge", "OnLogin", "1");
            NativeMessages.Send("NativeBridge", "OnLogin", "2");
            NativeMessages.Send("Nobody", "OnLogin", "3");
            NativeMessages.Send("NativeBridge", "OnMissing", "4");
        }).Wait();
        // All four sends have finished by now, so an empty list shows that sending only queues.
        Assert.Empty(bridge.Received);

        Host.Step();
        // The two undeliverable messages end as warnings and do not stop the valid ones.
        Assert.Equal([("1", Environment.CurrentManagedThreadId), ("2", Environment.CurrentManagedThreadId)], bridge.Received);
        Assert.Contains(Log.OfType(LogType.Warning), t => t.Contains("no active object named 'Nobody'"));
        Assert.Contains(Log.OfType(LogType.Warning), t => t.Contains("has no receiver of that name"));
    }

    [Fact]
    public void The_desktop_activity_answers_from_the_built_in_folder()
    {
        WriteContent("builtin/pkg/a.bundle", "x");
        Assert.True(AndroidRuntime.CallActivity<bool>("CheckAssetExist", "pkg/a.bundle"));
        Assert.False(AndroidRuntime.CallActivity<bool>("CheckAssetExist", "pkg/b.bundle"));
        // A path that climbs out with ".." is answered with false.
        Assert.False(AndroidRuntime.CallActivity<bool>("CheckAssetExist", "../content/builtin/pkg/a.bundle"));
        Assert.Throws<InvalidOperationException>(() => AndroidRuntime.CallStatic("com.example.Missing", "x"));
    }

    public sealed class Bridge : Behaviour
    {
        public List<(string, int)> Received { get; } = [];

        /// <summary>
        /// Found by the method name given to Send; the thread id is stored with the text to prove
        /// where it ran.
        /// </summary>
        public void OnLogin(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }
}
