using System.CommandLine;
using Korvo.Pack.Commands;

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
