/*
 * Follows the launch from the opened scene to the moment the updater receives its resource URL.
 * Each test writes an environment file, opens the launch scene and steps the host until
 * ResourceUrl differs from the scene's own value, which is the sign that the update has started.
 * In between, the launch waits for LaunchBackground.Ready, pauses, and asks the gate if an area is
 * configured. The web server keeps its last gate query across tests, so tests use unique gate
 * names or build numbers to tell their own requests apart.
 */
using System.Globalization;
using System.Text;
using Korvo.Core;
using Korvo.Engine;
using Korvo.Testing.Web;
using UI.Out;

namespace Korvo.Tests.Launch;

/// <summary>
/// The start window's delayed start on the real launch scene: the gate check against a loopback gate,
/// the 20 ms pause, and the resource URL handed to the updater.
/// </summary>
public sealed class GateCheckTests(WebServer server) : LaunchTest
{
    // Resource servers that answer nothing useful: the update that follows fails quietly in a dialog.
    private string NoResources => server.Url("/none/{0}");

    /// <summary>
    /// Area and URLs are taken over separately, and only when ret is 0. An areaId of 0 or below
    /// leaves the configured 3 in place, yet the -2 row still takes its URLs; null or absent URLs
    /// leave "configured". A reply that cannot be used changes neither and logs the failure once.
    /// </summary>
    public static TheoryData<string?, int, string[], bool> Replies => new()
    {
        // gate reply (null: the gate answers 404) -> area after the check, area URLs, "请求门服地址失败" logged
        { """{"ret":0,"data":{"areaId":7,"areaUrls":["x","y"]}}""", 7, ["x", "y"], false },
        { """{"ret":0,"st":1,"errorMessage":"","data":{"areaId":0}}""", 3, ["configured"], false },
        { """{"ret":0,"data":{"areaId":-2,"areaUrls":["z"]}}""", 3, ["z"], false },
        { """{"ret":0,"data":{"areaId":5,"areaUrls":null}}""", 5, ["configured"], false },
        { """{"ret":2,"data":null}""", 3, ["configured"], true },
        { """{"ret":1,"data":{"areaId":7,"areaUrls":["x"]}}""", 3, ["configured"], true },
        { "", 3, ["configured"], true },
        { null, 3, ["configured"], true },
        { "<html>gate down</html>", 3, ["configured"], true },
        { """{"ret":0,"data":null}""", 3, ["configured"], true },
        { """{"ret":0,"data":{"areaId":"seven"}}""", 3, ["configured"], true },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_gate_reply_decides_the_area_and_the_update_starts_with_it_whatever_the_reply(string? reply, int area, string[] urls, bool failed)
    {
        var name = "gate-" + Guid.NewGuid().ToString("N");
        // A null reply leaves the name unserved, which is what makes the gate answer 404.
        if (reply is not null)
            server.Serve(name, Encoding.UTF8.GetBytes(reply), "application/json");
        WriteConfig(server.GateUrl(name), NoResources, areaId: 3, buildNo: 42);
        OpenLaunchScene();

        Assert.True(Host.RunUntilWithin(() => ResourceUrl != SceneResourceUrl, 10_000), "the update never started");

        // The query carries the configured area 3, even in rows where the reply then changes it to
        // 7 or 5.
        Assert.Equal("?buildNo=42&areaId=3", server.LastGateQuery);
        var env = Setting.Inst!.env!;
        Assert.Equal(area, env.areaId);
        Assert.Equal(urls, env.areaUrls);
        // The placeholder is filled after the check, so the URL shows the area the gate decided: 7
        // gives "/none/7", a failed gate "/none/3".
        Assert.Equal(NoResources.Replace("{0}", area.ToString(CultureInfo.InvariantCulture)), ResourceUrl);
        Assert.Equal((ResourceUrl, ResourceUrl), (Core.Updater.Instance.fallbackUrl, Core.Updater.Instance.editorUrl));
        Assert.Equal(failed ? 1 : 0, Log.OfType(LogType.Error).Count(l => l == UIStartWindow.GateFailed));
    }

    [Fact]
    public void A_gate_that_fails_once_is_asked_again_and_its_area_is_used()
    {
        var name = "flaky-" + Guid.NewGuid().ToString("N");
        server.Serve(name, Encoding.UTF8.GetBytes("""{"ret":0,"data":{"areaId":7,"areaUrls":["x"]}}"""), "application/json");
        WriteConfig(server.FlakyGateUrl(name), NoResources, areaId: 3);
        OpenLaunchScene();

        Assert.True(Host.RunUntilWithin(() => ResourceUrl != SceneResourceUrl, 10_000), "the update never started");

        Assert.Equal(7, Setting.Inst!.env!.areaId);
        // A first failure that the retry makes good must not be reported as an error.
        Assert.DoesNotContain(UIStartWindow.GateFailed, Log.OfType(LogType.Error));
    }

    [Fact]
    public void An_endless_gate_reply_is_cut_at_its_cap_and_the_launch_goes_on_with_the_configured_area()
    {
        WriteConfig(server.EndlessGateUrl, NoResources, areaId: 3);
        OpenLaunchScene();

        Assert.True(Host.RunUntilWithin(() => ResourceUrl != SceneResourceUrl, 10_000), "the update never started");

        Assert.Equal(3, Setting.Inst!.env!.areaId);
        Assert.Contains(UIStartWindow.GateFailed, Log.OfType(LogType.Error));
        // The warning shows that the byte cap ended the reply; the error alone would also fit a
        // gate that was merely down.
        Assert.Contains(Log.OfType(LogType.Warning), l => l.Contains($"over the limit of {GateRequest.MaxReplyBytes} bytes", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/res/{0}/b{0}", "/res/0/b0")]
    [InlineData("/res/plain", "/res/plain")]
    public void Without_an_area_no_gate_is_asked_and_every_0_placeholder_becomes_0(string template, string expected)
    {
        var name = "never-" + Guid.NewGuid().ToString("N");
        // Build number 9001 marks this test's query. LastGateQuery may still hold one from another
        // test, so checking for null would not do.
        WriteConfig(server.GateUrl(name), server.Url(template), areaId: 0, buildNo: 9001);
        OpenLaunchScene();

        Assert.True(Host.RunUntilWithin(() => ResourceUrl != SceneResourceUrl, 10_000), "the update never started");

        Assert.DoesNotContain("buildNo=9001", server.LastGateQuery ?? "");
        Assert.Equal(server.Url(expected), ResourceUrl);
        Assert.DoesNotContain(UIStartWindow.GateFailed, Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_update_starts_20_ms_of_engine_time_after_the_window_initialised()
    {
        WriteConfig(server.GateUrl("unused"), NoResources, areaId: 0);
        OpenLaunchScene();
        Host.Step(); // GameStart shows the window; the delayed start begins its pause
        // The window's first analytics event shows that it has initialised, so the pause is
        // measured from here.
        Assert.Single(Events.Events);
        var initialised = EngineTime.RealTime;

        // Steps of 2 ms run until at least 18 ms have passed, and the URL must still be untouched
        // after each. The last step starts below 18 ms and so ends below 20. The two frames that
        // follow add 4 ms, which carries the clock past 20.
        while (EngineTime.RealTime - initialised < 0.018f)
        {
            Host.Step(0.002f);
            Assert.Equal(SceneResourceUrl, ResourceUrl);
        }

        Host.RunFrames(2, 0.002f);
        Assert.Equal(server.Url("/none/0"), ResourceUrl);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_road_waits_for_the_hosts_background_work_before_it_asks_the_gate_and_ends_there_if_that_work_is_canceled(bool done)
    {
        var name = "late-" + Guid.NewGuid().ToString("N");
        // Each row its own build number: the server keeps the last query of any row.
        var buildNo = done ? 77 : 78;
        var query = "buildNo=" + buildNo.ToString(CultureInfo.InvariantCulture);
        WriteConfig(server.GateUrl(name), NoResources, areaId: 3, buildNo: buildNo);
        // The task stays open until the test completes or cancels it, which holds the launch at
        // its wait for as long as needed.
        var background = new TaskCompletionSource();
        LaunchBackground.Ready = background.Task;
        try
        {
            OpenLaunchScene();
            Host.RunFrames(60); // a second of engine time: the window is up, the road has not gone on

            Assert.True(Window.IsShowing);
            Assert.DoesNotContain(query, server.LastGateQuery ?? "");
            Assert.Equal(SceneResourceUrl, ResourceUrl);

            if (done)
            {
                background.SetResult();
                Assert.True(Host.RunUntilWithin(() => ResourceUrl != SceneResourceUrl, 10_000), "the update never started");
                Assert.Equal("?" + query + "&areaId=3", server.LastGateQuery);
                return;
            }

            // The run is stopping (the host's server could not run, say): no request, and nothing more to log.
            background.SetCanceled();
            // The same 60 frames as before the cancellation give a wrongly continued launch time
            // to show itself as a request, a new URL or a log line.
            Host.RunFrames(60);
            Assert.DoesNotContain(query, server.LastGateQuery ?? "");
            Assert.Equal(SceneResourceUrl, ResourceUrl);
            Assert.Empty(Log.OfType(LogType.Exception));
            Assert.Empty(Log.OfType(LogType.Error));
        }
        finally
        {
            // Ready is static, so a canceled or open task left here would stop the launch in later
            // tests as well.
            LaunchBackground.Ready = Task.CompletedTask;
        }
    }

    [Fact]
    public void In_the_window_the_gate_is_asked_once_as_soon_as_the_background_work_is_done_at_the_address_it_left()
    {
        Host.World.Background.OnWorkers = true;
        var (before, after) = ("moved-" + Guid.NewGuid().ToString("N"), "up-" + Guid.NewGuid().ToString("N"));
        // Only the second name is served. A request to the first would find nothing and leave the
        // area at 3 instead of 7.
        server.Serve(after, Encoding.UTF8.GetBytes("""{"ret":0,"data":{"areaId":7,"areaUrls":["x"]}}"""), "application/json");
        WriteConfig(server.GateUrl(before), NoResources, areaId: 3);
        var background = new TaskCompletionSource();
        LaunchBackground.Ready = background.Task;
        try
        {
            OpenLaunchScene();
            Host.RunFrames(10);

            // As the local server does when it had to take another port.
            Setting.Inst!.env!.gateUrl = server.GateUrl(after);
            // The new address has to be in place before the task completes, because completion
            // lets the launch go on and read it.
            background.SetResult();
            Assert.True(Host.RunUntilWithin(() => ResourceUrl != SceneResourceUrl, 20_000), "the update never started");

            // The counts are kept per gate name, so they prove both that the old address was never
            // asked and that the new one was asked just once.
            Assert.Equal((0, 1), (server.GateAsks(before), server.GateAsks(after)));
            Assert.Equal(7, Setting.Inst.env.areaId);
            Assert.Equal(NoResources.Replace("{0}", "7", StringComparison.Ordinal), ResourceUrl);
        }
        finally
        {
            LaunchBackground.Ready = Task.CompletedTask;
        }
    }

    [Fact]
    public void A_failed_update_comes_back_through_the_confirm_dialog_and_the_window_shows_page_0()
    {
        // Area 0 skips the gate, so the failure in the dialog can only come from the resource
        // servers.
        WriteConfig(server.GateUrl("unused"), NoResources, areaId: 0);
        OpenLaunchScene();
        Assert.True(Host.RunUntilWithin(() => Host.Display.FindTarget("okBtn") is not null, 10_000), "no dialog came");
        var dialog = Assert.Single(ConfirmWinMgr.Inst.showList);
        Assert.StartsWith("无法获取服务器资源信息：", dialog.Content!.Child<Plume.UiText>("text")!.Text);
        Assert.Equal(1, Page);
        Host.RunFrames(30); // the dialog scales in

        Host.Click("okBtn"); // "返回"

        Assert.Equal(0, Page);
        Assert.True(Window.IsShowing);
        Assert.Equal("Launch", Scenes.CurrentName);
        // Still only the event from the window's start: the failed update and the return to page 0
        // add none.
        Assert.Single(Events.Events);
    }

    [Fact]
    public void Without_an_environment_the_launch_stops_before_any_request_and_says_why()
    {
        OpenLaunchScene(); // no "config": Setting reports it and sets no instance
        Host.RunFrames(10);

        Assert.Equal(SceneResourceUrl, ResourceUrl);
        // The window is up and stays on page 1, since the launch ended in an exception before any
        // update could send it back.
        Assert.Equal(1, Page);
        Assert.Contains(Log.OfType(LogType.Exception), l => l.Contains("The environment is not loaded", StringComparison.Ordinal));
    }
}
