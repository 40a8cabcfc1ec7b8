/*
 * Runs an operator command and returns its exit code when the first argument is "admin"; otherwise
 * starts the server and waits for shutdown.
 */
using Plorvex.Server;
using Plorvex.Server.Admin;

// "admin a b" passes on only "a" and "b".
if (args is ["admin", .. var command])
{
#pragma warning disable RS0030 // The operator's commands answer on the terminal they were typed in.
    return await AdminCommand.Run(command, Console.Out, Console.Error);
#pragma warning restore RS0030
}

var app = await ServerApp.StartAsync(args);
app.Logger.LogInformation("Plorvex game server listening on {Urls}", string.Join(", ", app.Urls));
await app.WaitForShutdownAsync();
return 0;
