using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Plorvex.Platform.Diagnostics;
using Plorvex.Platform.GameServices;
using Plorvex.Platform.Timing;
using Plorvex.Server.Wire;

namespace Plorvex.Platform.Desktop.GameServices;

/// <summary>
/// Keeps the save on the game server. Each record that reached the disk goes into the pump's durable queue as the
/// one waiting upload (a newer one replaces it while it waits), based on the version both sides last agreed on.
/// At sign-in, and when an upload is refused because another device saved later (412), the newest server version
/// is read and compared with the live record: neither changed, nothing; one changed, that side wins silently (a
/// server record is adopted, the local one kept aside first); both changed, the player is asked once for that
/// pair, and the side not chosen is kept aside locally and stays (or becomes) a server version. Records are
/// compared by the hash of their canonical JSON, so formatting never counts as a change. Main thread only.
/// </summary>
internal sealed class CloudSaveSync(CloudSaveStateFile states, ILogger log, IWallClock clock, Action<Action> post, CancellationToken stop) : ICloudSaves
{
    private static readonly string FreshRecord = SaveRecordJson.Write(new SaveRecord { });
    private ServerReportPump? _pump;
    private GameServerSession? _session;
    private CloudSaveState _state = new();
    private bool _comparing;
    private bool _compareAgain;
    private SaveSnapshot? _cloud;
    private string? _pair;
    // Uploads that were on their way for the player before a relink: their answers say nothing about this one's save.
    private int _staleAnswers;

    public ICloudSaveHost? Host { get; set; }

    public bool Enabled
    {
        get => _state.Enabled;
        set
        {
            if (_session is null || value == _state.Enabled)
            {
                return;
            }
            Store(_state with { Enabled = value });
            log.LogInformation("Cloud saves are turned {State}", value ? "on" : "off");
            if (!value)
            {
                DropWaiting();
                Conflict = null;
            }
            else
            {
                Compare();
            }
            Raise();
        }
    }

    public DateTime? LastReachedServer => _state.LastReached;

    public CloudSaveConflict? Conflict { get; private set; }

    public event Action? Changed;

    public void Use(GameServerSession session, ServerReportPump pump)
    {
        _session = session;
        _pump = pump;
        _state = states.Find(session.Key);
    }

    /// <summary>This computer signed in as another player: nothing was ever agreed with that player's save.</summary>
    public void Relinked()
    {
        _staleAnswers = 0;
        for (var i = 0; i < _pump!.InFlight; i++)
        {
            if (_pump[i].Kind is ReportKind.SaveUpload or ReportKind.SaveKeep)
            {
                _staleAnswers++;
            }
        }
        DropWaiting();
        Conflict = null;
        Store(new CloudSaveState(Enabled: _state.Enabled));
        Compare();
        Raise();
    }

    /// <summary>A record reached the disk (main thread).</summary>
    public void Saved(string json)
    {
        if (_session is null || _pump is null || !_state.Enabled || Conflict is not null || Canonical(json) is not { } record)
        {
            return;
        }
        if (Hash(record) == _state.AgreedHash)
        {
            return;
        }
        Queue(ReportKind.SaveUpload, record, _state.AgreedVersion);
    }

    /// <summary>Signed in to the server: compare what each side holds.</summary>
    public void SignedIn() => Compare();

    /// <summary>The server answered an upload for good (main thread, from the pump).</summary>
    public void Answered(PendingReport report, ServerReply reply)
    {
        if (_staleAnswers > 0)
        {
            _staleAnswers--;
            return;
        }
        if (reply.Kind == ReplyKind.Ok && GameServerApi.Parse(reply, WireJsonContext.Default.SaveStored) is { } stored)
        {
            Store(_state with { AgreedVersion = stored.Version, AgreedHash = Hash(report.Body!), LastReached = clock.Now, Sent = null });
            log.LogInformation("The save reached the game server as version {Version}", stored.Version);
            Rebase(stored.Version);
            if (report.Kind == ReportKind.SaveKeep && Host?.CurrentRecord() is { } live && Canonical(live) is { } current && Hash(current) != _state.AgreedHash)
            {
                // The side not chosen is a version of its own now; the one chosen goes on top of it.
                Queue(ReportKind.SaveUpload, current, stored.Version);
            }
            Raise();
            return;
        }
        if (reply.Status == (int)HttpStatusCode.PreconditionFailed)
        {
            log.LogInformation("Another device saved to the game server since; the saves are compared");
            Compare();
            return;
        }
        log.LogWarning("The game server did not keep the save ({Status} {Reason}); it is kept on this machine", reply.Status, LogText.Quote(reply.Reason));
    }

    public void Resolve(bool keepThisComputers)
    {
        if (Conflict is null || _cloud is not { } cloud || Host is not { } host || _pump is null)
        {
            return;
        }
        Conflict = null;
        // Either way the cloud's version is the base from now on: what goes up next is based on it.
        var cloudHash = Hash(Canonical(cloud.Record) ?? cloud.Record);
        Store(_state with { AskedPair = _pair, AgreedVersion = cloud.Version, AgreedHash = cloudHash });
        var local = host.CurrentRecord() is { } live ? Canonical(live) : null;
        if (keepThisComputers)
        {
            var aside = host.KeepAside(cloud.Record, $"cloud-v{cloud.Version}");
            log.LogInformation("The player keeps this computer's save; the cloud's (version {Version}) is kept aside as {Aside} and on the server",
                cloud.Version, aside ?? "(not kept)");
            if (local is not null)
            {
                Queue(ReportKind.SaveUpload, local, cloud.Version);
            }
        }
        else
        {
            if (local is not null)
            {
                // Kept as a server version of its own before the cloud's goes on top again.
                Queue(ReportKind.SaveKeep, local, cloud.Version);
            }
            if (host.Adopt(cloud.Record, "before-cloud"))
            {
                log.LogInformation("The player takes the cloud save (version {Version}); this computer's is kept aside", cloud.Version);
            }
            else
            {
                log.LogError("The cloud save could not be stored on this computer; this computer's stays");
            }
        }
        _cloud = null;
        Raise();
    }

    private static readonly TimeSpan MaxCompareWait = TimeSpan.FromSeconds(30);

    private void Compare()
    {
        if (_session is not { } session || !_state.Enabled || Host is null || session.SignIn is not { SignedIn: true, Player: { } player })
        {
            return;
        }
        if (_comparing)
        {
            _compareAgain = true;
            return;
        }
        _comparing = true;
        _ = Task.Run(async () =>
        {
            try
            {
                // Without an answer (the server restarting, a slow network) it is asked again: an upload refused for a
                // comparison would otherwise wait for the next start.
                var wait = TimeSpan.FromMilliseconds(250);
                var reply = await session.Api.SendAsync(HttpMethod.Get, WireRoutes.MySave, player.Token, null, stop).ConfigureAwait(false);
                while (reply.Kind is ReplyKind.Retry or ReplyKind.SlowDown)
                {
                    await Task.Delay(wait, stop).ConfigureAwait(false);
                    wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, MaxCompareWait.Ticks));
                    reply = await session.Api.SendAsync(HttpMethod.Get, WireRoutes.MySave, player.Token, null, stop).ConfigureAwait(false);
                }
                post(() => Compared(reply));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The run is ending.
            }
        }, stop);
    }

    private void Compared(ServerReply reply)
    {
        _comparing = false;
        if (_compareAgain)
        {
            _compareAgain = false;
            Compare();
            return;
        }
        if (Host is not { } host || !_state.Enabled)
        {
            return;
        }
        // No save on this computer yet counts as a fresh one; one it cannot read is never compared.
        var live = host.CurrentRecord();
        if ((live is null ? FreshRecord : Canonical(live)) is not { } local)
        {
            return;
        }
        var localHash = Hash(local);
        if (reply.Status == (int)HttpStatusCode.NotFound)
        {
            // Nothing on the server yet (or its database is new): this computer's goes first.
            if (live is not null && !host.IsFresh(local))
            {
                Store(_state with { AgreedVersion = 0, AgreedHash = null });
                Queue(ReportKind.SaveUpload, local, 0);
            }
            return;
        }
        if (reply.Kind != ReplyKind.Ok || GameServerApi.Parse(reply, WireJsonContext.Default.SaveSnapshot) is not { } cloud || Canonical(cloud.Record) is not { } cloudRecord)
        {
            log.LogInformation("The cloud save could not be read ({Status} {Reason}); it is compared at the next start", reply.Status, LogText.Quote(reply.Reason));
            return;
        }
        var cloudHash = Hash(cloudRecord);
        if (localHash == cloudHash)
        {
            Agree(cloud.Version, cloudHash);
            return;
        }
        if (live is not null && _state.Sent is { } sent && Array.IndexOf(sent, cloudHash) >= 0)
        {
            // The server's newest is an upload of this computer's whose answer never came back (the server went, the
            // game was closed): only this computer changed, so its newest goes on top without asking.
            log.LogInformation("The cloud save (version {Version}) is this computer's own earlier upload; the newer one goes on top", cloud.Version);
            Store(_state with { AgreedVersion = cloud.Version, AgreedHash = cloudHash, LastReached = clock.Now, Sent = null });
            Rebase(cloud.Version);
            Queue(ReportKind.SaveUpload, local, cloud.Version);
            Raise();
            return;
        }
        var serverChanged = cloud.Version != _state.AgreedVersion || _state.AgreedHash is null;
        var localChanged = live is not null && (_state.AgreedHash is null ? !host.IsFresh(local) : localHash != _state.AgreedHash);
        if (serverChanged && !localChanged)
        {
            if (host.Adopt(cloud.Record, "before-cloud"))
            {
                log.LogInformation("The cloud save (version {Version} from {Device}) is newer; it is taken", cloud.Version, LogText.Quote(cloud.DeviceName));
                Agree(cloud.Version, cloudHash);
            }
            return;
        }
        if (localChanged && !serverChanged)
        {
            Queue(ReportKind.SaveUpload, local, cloud.Version);
            return;
        }
        var pair = localHash + ":" + cloud.Version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pair == _state.AskedPair)
        {
            return;
        }
        _pair = pair;
        _cloud = cloud;
        Conflict = new CloudSaveConflict(Side(local, host.LastPlayed(), "This computer"), Side(cloudRecord, cloud.SavedAt.LocalDateTime, cloud.DeviceName));
        log.LogInformation("This computer's save and the cloud's (version {Version} from {Device}) both changed; the player is asked",
            cloud.Version, LogText.Quote(cloud.DeviceName));
        Raise();
    }

    private void Agree(long version, string hash)
    {
        Store(_state with { AgreedVersion = version, AgreedHash = hash, LastReached = clock.Now, Sent = null });
        DropWaiting();
        Raise();
    }

    /// <summary>The one waiting upload takes <paramref name="record"/>; a kept side never gives way.</summary>
    private void Queue(ReportKind kind, string record, long basedOn)
    {
        var pump = _pump!;
        var report = new PendingReport(kind, "save", basedOn, record);
        Store(_state.WithSent(Hash(record)));
        if (kind == ReportKind.SaveUpload)
        {
            for (var i = pump.InFlight; i < pump.Count; i++)
            {
                if (pump[i].Kind == ReportKind.SaveUpload)
                {
                    pump.Replace(i, report);
                    pump.Pump();
                    return;
                }
            }
        }
        pump.Keep(report);
        pump.Pump();
    }

    /// <summary>
    /// Uploads still waiting were based on the version before this one, which this machine made or took; one that
    /// holds what the server has now is dropped.
    /// </summary>
    private void Rebase(long version)
    {
        var pump = _pump!;
        for (var i = pump.Count - 1; i >= pump.InFlight; i--)
        {
            if (pump[i].Kind == ReportKind.SaveUpload && Hash(pump[i].Body!) == _state.AgreedHash)
            {
                pump.Remove(i);
            }
            else if (pump[i].Kind is ReportKind.SaveUpload or ReportKind.SaveKeep && pump[i].Value != version)
            {
                pump.Replace(i, pump[i] with { Value = version });
            }
        }
    }

    private void DropWaiting()
    {
        var pump = _pump!;
        for (var i = pump.Count - 1; i >= pump.InFlight; i--)
        {
            if (pump[i].Kind == ReportKind.SaveUpload)
            {
                pump.Remove(i);
            }
        }
    }

    private void Store(CloudSaveState state)
    {
        _state = state;
        states.Store(_session!.Key, state);
    }

    private void Raise()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception ex)
        {
            log.LogError(ex, "A cloud save listener failed");
        }
    }

    private static CloudSaveSide Side(string canonical, DateTime? lastPlayed, string device)
    {
        var record = SaveRecordJson.Read(Encoding.UTF8.GetBytes(canonical));
        return new CloudSaveSide(record.GetInt("totalCurrentCoins"), record.Items.Count, record.GetInt("totalKills"), lastPlayed, device);
    }

    /// <summary>The record as the game writes it, or null when it is not one (logged).</summary>
    private string? Canonical(string json)
    {
        try
        {
            return SaveRecordJson.Write(SaveRecordJson.Read(Encoding.UTF8.GetBytes(json)));
        }
        catch (FormatException ex)
        {
            log.LogError("A save record for the game server is not one ({Reason}); it is not sent", LogText.Quote(ex.Message));
            return null;
        }
    }

    private static string Hash(string canonical) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
}
