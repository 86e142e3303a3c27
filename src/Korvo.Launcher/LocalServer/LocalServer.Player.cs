using Korvo.Engine;

namespace Korvo.Launcher;

/// <summary>
/// The local server of a player build: there is none, since a player build carries no package builder,
/// signing key or server. The launch uses the servers its environment names.
/// </summary>
internal sealed class LocalServer : IDisposable
{
    /// <summary>Only the sample's first version: nothing is published, so the option has nothing to choose.</summary>
    public static IReadOnlyList<int> SampleVersions { get; } = [1];

    private LocalServer()
    {
    }

    public static Task<LocalServer>? StartInBackground(string dataFolder, int sampleVersion, int? port)
    {
        EngineLog.Log(port is null
            ? "This build has no local server; the launch uses the environment's servers."
            : "This build has no local server; --server-port is ignored and the launch uses the environment's servers.");
        return null;
    }

    public string Publish(int sampleVersion) => throw new LocalServerException("this build has no local server to publish on");

    public void PointEnvironment(GameEnv env)
    {
    }

    public void Dispose()
    {
    }
}
