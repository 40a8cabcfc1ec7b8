/*
 * Starts the server, logs its listening addresses and waits for shutdown.
 */
using Plorvex.Server;

var app = await ServerApp.StartAsync(args);
app.Logger.LogInformation("Plorvex game server listening on {Urls}", string.Join(", ", app.Urls));
await app.WaitForShutdownAsync();
