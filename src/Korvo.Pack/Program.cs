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
return await root.Parse(args).InvokeAsync();
