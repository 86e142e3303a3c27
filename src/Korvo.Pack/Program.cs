using System.CommandLine;
using System.Security.Cryptography;
using Korvo.Pack.Commands;

// Every verb but help hashes or signs, and the crypto library takes milliseconds to load: it loads on a worker
// while the command line is read and the verb sets up.
_ = Task.Run(() => SHA256.HashData([]));

var root = new RootCommand("korvo-pack: make, check and serve Korvo resource packages.")
{
    KeygenCommand.Create(),
    RootFileCommand.Create(),
    BuildCommand.Create(),
    TimestampCommand.Create(),
    VerifyCommand.Create(),
    SetupClientCommand.Create(),
    ServeCommand.Create(),
    DownloadCommand.Create(),
    PruneCommand.Create(),
};
// The published native program's file name would otherwise lose ".Pack" in the help as if it were an extension.
root.HelpName = "Korvo.Pack";
var parsed = root.Parse(args);
if (parsed.Errors.Count == 0) return await parsed.InvokeAsync();
// A command line that cannot be read exits 2, as the launcher's does, one line for each fault.
foreach (var error in parsed.Errors) Console.Error.WriteLine("korvo-pack: " + error.Message);
Console.Error.WriteLine($"korvo-pack: '{root.HelpName} --help' lists the verbs, and 'VERB --help' what each takes");
return CommandRunner.BadCommandLine;
