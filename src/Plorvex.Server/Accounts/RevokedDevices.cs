/*
 * Holds one database connection open to hear of revoked devices and passes each id to KnownTokens.
 * The Listening flag on KnownTokens follows the state of that connection: it is set once LISTEN
 * has succeeded and cleared when the connection fails. After a failure the loop waits a second and
 * starts over with a new connection, until the host stops the service.
 */
using Npgsql;
using Plorvex.Server.Http;

namespace Plorvex.Server.Accounts;

/// <summary>
/// Listens for devices signed out on any instance (PostgreSQL NOTIFY on <see cref="Channel"/>) and forgets their
/// tokens here, so a signed-out device gets 401 at once everywhere. While the listening connection is down this
/// instance remembers no token at all.
/// </summary>
public sealed class RevokedDevices(NpgsqlDataSource database, KnownTokens known, ILogger<RevokedDevices> log) : BackgroundService
{
    public const string Channel = "plorvex_device_revoked";

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var warned = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await database.OpenConnectionAsync(stoppingToken);
                // Attached before LISTEN runs, so no notification can arrive without a handler. A
                // payload that isn't a whole number is ignored.
                connection.Notification += (_, e) =>
                {
                    if (long.TryParse(e.Payload, System.Globalization.CultureInfo.InvariantCulture, out var deviceId))
                    {
                        known.ForgetDevice(deviceId);
                    }
                };
                await using (var listen = new NpgsqlCommand($"LISTEN {Channel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                }
                // Set only after LISTEN has completed; any earlier, a sign-out could go unheard
                // while tokens are being remembered.
                known.Listening = true;
                if (warned)
                {
                    log.LogInformation("Sign-outs are heard again; tokens are remembered again");
                    warned = false;
                }
                while (true)
                {
                    // Returns after a notification has been handled, hence the loop; only an
                    // exception, from cancellation or a lost connection, leads out of it.
                    await connection.WaitAsync(stoppingToken);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is NpgsqlException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                known.Listening = false;
                // The flag limits the log to one warning per outage, however many retries fail,
                // and one message on recovery.
                if (!warned)
                {
                    log.LogWarning("Sign-outs cannot be heard ({Reason}); every token is looked up until they can", ex.Message);
                    warned = true;
                }
                // Cancellation during the pause doesn't throw here; the loop condition sees it and
                // ends the method normally.
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }
}
