namespace Korvo.Engine;

/// <summary>The texts a player reads, each found in every language's table.</summary>
public enum PlayerTextKey
{
    // The update's dialogs and status line.
    NoticeTitle,
    UpdateFound,
    DownloadButton,
    BackButton,
    ErrorTitle,
    QuitButton,
    ServerInfoFailed,
    DownloadFailed,
    UpdateSize,
    DownloadProgress,
    FileFailed,
    DownloadDone,
    ResourceVersion,
    FirstVersion,
    StartButton,
    OkButton,
    CancelButton,

    // What a player can do about a failed request, inside the dialogs above.
    ServerUnreachable,
    ServerFilesUntrusted,
    StorageFull,
    StorageUnusable,
    BuildNotSetUp,
    SomethingUnexpected,

    // The error screen.
    LogIsAt,
    NoLogFile,
    SceneCannotOpen,
    EnvironmentUnusable,
    LaunchCannotOpen,
}
