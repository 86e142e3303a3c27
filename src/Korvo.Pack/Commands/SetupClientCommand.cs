/*
 * Builds the setup-client verb, which puts a root into a client's package settings and, when
 * asked, writes the gate file that names the area server. The gate options are checked first, then
 * the settings are written, then the gate file.
 */
using System.CommandLine;
using Korvo.Publishing;
using Korvo.Publishing.Installing;
using Korvo.Publishing.Serving;
using Korvo.Publishing.Signing;

namespace Korvo.Pack.Commands;

internal static class SetupClientCommand
{
    public static Command Create()
    {
        var root = new Option<FileInfo>("--root") { Description = "Root file the client trusts first (from root new and root sign: root-1.json).", Required = true };
        var settings = new Option<FileInfo>("--settings")
        {
            Description = "Package settings of the client to trust the root; default: the repository's built-in settings.",
            DefaultValueFactory = _ => new FileInfo(ClientSettings.BuiltInFile("content")),
        };
        var gate = new Option<FileInfo?>("--gate") { Description = "Gate file to write for serve, e.g. SITE/gate.json." };
        // Read only when a gate file is written; without --gate it has no effect.
        var area = new Option<int>("--area") { Description = "Area the gate answers with.", DefaultValueFactory = _ => 1 };
        var areaUrl = new Option<string?>("--area-url") { Description = "Area server URL the gate names; needed with --gate." };
        var command = new Command("setup-client", "Make a client trust a publisher's root, and write the gate file that points it at the server.")
        {
            root, settings, gate, area, areaUrl,
        };
        command.SetAction(r => CommandRunner.Run(() =>
        {
            var gateFile = r.GetValue(gate);
            var url = r.GetValue(areaUrl);
            // The gate file and the URL come as a pair: both or neither passes, and one alone is
            // refused. Checking this before the first write keeps a mistyped command from leaving
            // the settings changed.
            if (gateFile is not null && url is null)
                throw new PackException("--gate needs --area-url, the area server the gate names");
            if (gateFile is null && url is not null)
                throw new PackException("--area-url goes with --gate");

            var settingsFile = r.GetValue(settings)!.FullName;
            var rootFile = r.GetValue(root)!.FullName;
            // Not undone by a later failure: if writing the gate file throws, the settings already
            // hold the new root.
            ClientSettings.InstallRoot(settingsFile, RootFiles.ReadBytes(rootFile));
            Console.WriteLine($"wrote the root of {rootFile} into {settingsFile}");
            if (gateFile is not null)
            {
                // The URL is not null here, since a gate file without one was refused above.
                GateFile.Write(gateFile.FullName, r.GetValue(area), url!);
                Console.WriteLine($"wrote {gateFile.FullName}: area {r.GetValue(area)} at {url}");
            }

            return 0;
        }));
        return command;
    }
}
