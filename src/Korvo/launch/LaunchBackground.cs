/// <summary>
/// Work a host runs beside the first frames that the launch road needs before it reaches the network
/// (a local server coming up, say). The start window shows at once and waits for it before its first request.
/// </summary>
public static class LaunchBackground
{
    /// <summary>Done when the road may go on; canceled when the run stops first, and the road ends there. A host that starts nothing leaves it done.</summary>
    public static Task Ready { get; set; } = Task.CompletedTask;
}
