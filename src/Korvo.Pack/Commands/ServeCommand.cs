/*
 * Builds the serve verb, which hosts a package folder over HTTP until it is cancelled. Create
 * declares the options and attaches an action that creates the app, prints any host warning,
 * starts listening, then waits on the cancellation token and stops the app. ParsePort runs
 * earlier, while the command line is parsed, so a bad port ends the program before the action is
 * invoked.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Korvo.Publishing.Serving;
using Microsoft.AspNetCore.Builder;

namespace Korvo.Pack.Commands;

internal static class ServeCommand
{
    public static Command Create()
    {
        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Folder to serve (packages below it, e.g. DIR/Android/Main/)." };
        var port = new Option<int>("--port") { Description = "TCP port; 0 picks a free one.", Required = true, CustomParser = ParsePort };
        var host = new Option<string>("--host") { Description = "Address to bind.", DefaultValueFactory = _ => "127.0.0.1" };
        var gate = new Option<FileInfo?>("--gate") { Description = "Gate file for api/gm/sys/versions; default: DIR/gate.json." };
        var delay = new Option<int>("--delay-ms") { Description = "Wait this long before each answer (slow-network trials)." };
        var command = new Command("serve", "Serve a package folder and the gate API for development.") { dir, port, host, gate, delay };
        command.SetAction((r, cancel) => CommandRunner.RunAsync(async () =>
        {
            var app = DevServer.Create(new DevServer.Options(r.GetValue(dir)!.FullName, r.GetValue(port))
            {
                Host = r.GetValue(host)!,
                GateFile = r.GetValue(gate)?.FullName,
                DelayMs = r.GetValue(delay),
            });
            if (DevServer.HostWarning(r.GetValue(host)!) is { } warning) Console.Error.WriteLine(warning);
            await app.StartAsync(cancel);
            // Printed after the start because only then does app.Urls show the port picked for
            // --port 0.
            Console.WriteLine($"serving {r.GetValue(dir)!.FullName} on {string.Join(", ", app.Urls)}");
            try
            {
                await Task.Delay(Timeout.Infinite, cancel);
            }
            catch (OperationCanceledException)
            {
            }
            // The wait ends only once cancel has fired, so passing cancel here would cut the
            // graceful stop short.
            await app.StopAsync(CancellationToken.None);
            return 0;
        }));
        return command;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail, as does a number too
    /// large for int; 65535 passes and 65536 does not. The 0 returned after AddError is only a
    /// filler, since the recorded error keeps the verb from running.
    /// </summary>
    private static int ParsePort(ArgumentResult result)
    {
        string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= IPEndPoint.MaxPort) return port;
        result.AddError($"--port '{text}' is not a TCP port; give 0 to {IPEndPoint.MaxPort} (0 picks a free one)");
        return 0;
    }
}
