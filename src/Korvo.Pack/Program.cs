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
return await root.Parse(args).InvokeAsync();
