namespace Korvo.Core;

/// <summary>Receives the reports of a package update; every call comes on the main thread.</summary>
public interface IUpdater
{
    void OnMessage(string msg);

    void OnProgress(float progress);

    void OnVersion(string ver);

    void OnUpdateFinish(bool result);
}
