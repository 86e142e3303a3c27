/*
 * Maps each PlayerTextKey to its English wording, built once and frozen, so lookups need no lock.
 * PlayerTexts.Table picks this table when the language is English; Get then returns an entry as it
 * stands, and Format fills its numbered placeholders using the current culture.
 */
using System.Collections.Frozen;

namespace Korvo.Engine;

/// <summary>The player's texts in English, for devices set to English or a build that asks for it.</summary>
internal static class EnglishTexts
{
    /// <summary>
    /// Each enum member needs an entry, since PlayerTexts.Get indexes the table and a missing key
    /// throws KeyNotFoundException; a key written twice would silently keep the later text.
    /// Placeholders go by argument position, so Format(DownloadProgress, 3, 10, "1 MB", "4 MB")
    /// gives "Downloading file 3 of 10, 1 MB of 4 MB", and an index beyond the arguments throws
    /// FormatException. The entries from ServerUnreachable to SomethingUnexpected start in lower
    /// case because they read on after a colon, as in DownloadFailed's {0}.
    /// </summary>
    public static readonly FrozenDictionary<PlayerTextKey, string> Table = new Dictionary<PlayerTextKey, string>
    {
        [PlayerTextKey.NoticeTitle] = "Notice",
        [PlayerTextKey.UpdateFound] = "{0} resources have an update; the download is {1} in all.",
        [PlayerTextKey.DownloadButton] = "Download",
        [PlayerTextKey.BackButton] = "Back",
        [PlayerTextKey.ErrorTitle] = "Error",
        [PlayerTextKey.QuitButton] = "Quit",
        [PlayerTextKey.ServerInfoFailed] = "The server's resource information could not be fetched: {0}",
        [PlayerTextKey.DownloadFailed] = "The download failed: {0}",
        [PlayerTextKey.UpdateSize] = "Update needed, size: {0}",
        [PlayerTextKey.DownloadProgress] = "Downloading file {0} of {1}, {2} of {3}",
        [PlayerTextKey.FileFailed] = "Downloading {0} failed: {1}",
        [PlayerTextKey.DownloadDone] = "Download complete",
        [PlayerTextKey.ResourceVersion] = "Resource version: {0}",
        [PlayerTextKey.FirstVersion] = "First version",
        [PlayerTextKey.StartButton] = "Start",
        [PlayerTextKey.OkButton] = "OK",
        [PlayerTextKey.CancelButton] = "Cancel",
        [PlayerTextKey.ServerUnreachable] = "the server cannot give the resources just now; check the network and try again.",
        [PlayerTextKey.ServerFilesUntrusted] = "the server's resources did not pass their checks; try again later.",
        [PlayerTextKey.StorageFull] = "the device's storage is full; free some space and try again. What was downloaded is kept.",
        [PlayerTextKey.StorageUnusable] = "the device's storage cannot be read or written; check it and try again.",
        [PlayerTextKey.BuildNotSetUp] = "this installation lacks its update settings; install the full game.",
        [PlayerTextKey.SomethingUnexpected] = "something unexpected went wrong; try again.",
        [PlayerTextKey.LogIsAt] = "The log is at {0}.",
        [PlayerTextKey.NoLogFile] = "No log file is open.",
        [PlayerTextKey.SceneCannotOpen] = "The scene '{0}' cannot be opened.",
        [PlayerTextKey.EnvironmentUnusable] = "The build's environment file \"{0}\" cannot be used, so the game cannot start.",
        [PlayerTextKey.LaunchCannotOpen] = "The launch cannot be opened.",
    }.ToFrozenDictionary();
}
