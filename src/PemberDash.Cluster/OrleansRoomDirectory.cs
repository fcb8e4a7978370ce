using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using PemberDash.Cluster.Grains;
using PemberDash.Net.Server;

namespace PemberDash.Cluster;

/// <summary>
/// A room server's window on the cluster: it asks the room-name grains where a room lives (and
/// claims new names for this server), the matchmaker grains for the fullest open room, and the
/// server registry for a server that takes new rooms. What this server's rooms do is sent on in
/// the order it happened, a batch at a time, by one writer. The grains keep their state in memory;
/// when a member of the cluster dies, the grains that lived there are gone, so every server tells
/// the cluster again what it holds (its names, its listed rooms, itself).
/// </summary>
public sealed class OrleansRoomDirectory : IRoomDirectory, IAsyncDisposable
{
    /// <summary>How often a server tells the registry it is there.</summary>
    public static readonly TimeSpan ReportPeriod = TimeSpan.FromSeconds(2);

    private readonly IGrainFactory grains;
    private readonly IClusterMembershipService membership;
    private readonly Action<string> log;
    private readonly Channel<Pending> notices = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>This server's rooms as last published, by name.</summary>
    private readonly ConcurrentDictionary<string, RoomNotice> rooms = new(StringComparer.Ordinal);

    /// <summary>The names this server holds in the cluster.</summary>
    private readonly ConcurrentDictionary<string, byte> claimed = new(StringComparer.Ordinal);

    /// <summary>Names being given back; a new claim of the same name waits until that has gone out.</summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> releasing = new(StringComparer.Ordinal);

    private readonly CancellationTokenSource stopping = new();
    private readonly Task publisher;
    private readonly Task watcher;
    private readonly Task reporter;
    private volatile bool takesRooms = true;
    private int disposed;

    public OrleansRoomDirectory(IGrainFactory grains, IClusterMembershipService membership, SiloAddress silo, string appId, string publicAddress, Action<string>? log = null)
    {
        this.grains = grains;
        this.membership = membership;
        this.log = log ?? (_ => { });
        AppId = appId;
        Me = new RoomHost(silo, publicAddress);
        publisher = Task.Run(PublishLoop);
        watcher = Task.Run(WatchMembership);
        reporter = Task.Run(ReportLoop);
    }

    /// <summary>The directory of a room server that runs inside this silo.</summary>
    public static OrleansRoomDirectory ForSilo(IServiceProvider services, string appId, string publicAddress, Action<string>? log = null) =>
        new(services.GetRequiredService<IGrainFactory>(), services.GetRequiredService<IClusterMembershipService>(),
            services.GetRequiredService<ILocalSiloDetails>().SiloAddress, appId, publicAddress, log);

    /// <summary>This server as the cluster knows it.</summary>
    public RoomHost Me { get; }

    public string AppId { get; }

    /// <summary>Room notices not yet sent to the grains (tests wait for none).</summary>
    public int PendingNotices => Volatile.Read(ref unsent);

    private int unsent;

    public IMatchmakerGrain Matchmaker(string gameVersion) => grains.GetGrain<IMatchmakerGrain>(Key(gameVersion));

    public IServerRegistryGrain Registry => grains.GetGrain<IServerRegistryGrain>(AppId);

    public IRoomNameGrain RoomName(string room) => grains.GetGrain<IRoomNameGrain>(Key(room));

    /// <summary>A grain's key within this application: the application id is length-prefixed, so no id and name can run into each other.</summary>
    private string Key(string name) => $"{AppId.Length}:{AppId}/{name}";

    public async Task<RoomLocation> LocateAsync(string room, bool claim)
    {
        if (releasing.TryGetValue(room, out var release))
        {
            await release.Task.ConfigureAwait(false);
        }
        var grain = RoomName(room);
        var host = claim ? await grain.Claim(Me).ConfigureAwait(false) : await grain.Find().ConfigureAwait(false);
        if (host is null)
        {
            return RoomLocation.Nowhere(room);
        }
        if (host == Me)
        {
            claimed[room] = 0;
            return RoomLocation.Here(room);
        }
        return RoomLocation.At(room, host.Address);
    }

    public async Task<RoomLocation?> FindRandomAsync(string gameVersion, string? exclude)
    {
        var best = await Matchmaker(gameVersion).FindBest(exclude).ConfigureAwait(false);
        return best is null ? null : best.Host == Me ? RoomLocation.Here(best.Room) : RoomLocation.At(best.Room, best.Host.Address);
    }

    public async Task<string?> PickServerForNewRoomAsync() => (await Registry.PickForNewRoom(Me).ConfigureAwait(false))?.Address;

    public void Publish(RoomNotice notice)
    {
        TaskCompletionSource? released = null;
        if (notice.Closed)
        {
            if (rooms.TryRemove(notice.Room, out var last) && notice.GameVersion.Length == 0)
            {
                notice = notice with { GameVersion = last.GameVersion };
            }
            claimed.TryRemove(notice.Room, out _);
            released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            releasing[notice.Room] = released;
        }
        else
        {
            rooms[notice.Room] = notice;
        }
        Interlocked.Increment(ref unsent);
        if (!notices.Writer.TryWrite(new Pending(notice, released)))
        {
            // Said after the goodbye: nobody is listening any more.
            Interlocked.Decrement(ref unsent);
            released?.TrySetResult();
        }
    }

    public void StopTakingRooms()
    {
        takesRooms = false;
        _ = ReportAsync();
    }

    /// <summary>Sends what is still waiting, gives this server's names back and leaves the registry; bounded.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1)
        {
            return;
        }
        notices.Writer.TryComplete();
        var limit = TimeSpan.FromSeconds(5);
        try
        {
            await publisher.WaitAsync(limit).ConfigureAwait(false);
            await Registry.Leave(Me).WaitAsync(limit).ConfigureAwait(false);
        }
        catch (Exception e) when (e is TimeoutException or OrleansException or OperationCanceledException)
        {
            log($"The cluster did not hear all of this server's goodbye: {e.Message}");
        }
        await stopping.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(watcher, reporter).WaitAsync(limit).ContinueWith(_ => { }, TaskScheduler.Default).ConfigureAwait(false);
        stopping.Dispose();
    }

    /// <summary>Sends the notices in order: all that are waiting go out together, grouped by the grain they concern.</summary>
    private async Task PublishLoop()
    {
        var reader = notices.Reader;
        var batch = new List<Pending>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (reader.TryRead(out var item))
            {
                batch.Add(item);
            }
            try
            {
                await SendBatch(batch).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // A grain out of reach (its silo died): the listings are told again once the cluster has settled.
                log($"Room changes did not reach the cluster: {e.GetBaseException().Message}");
            }
            finally
            {
                foreach (var item in batch)
                {
                    if (item.Released is { } released)
                    {
                        releasing.TryRemove(new KeyValuePair<string, TaskCompletionSource>(item.Notice.Room, released));
                        released.TrySetResult();
                    }
                }
                Interlocked.Add(ref unsent, -batch.Count);
            }
        }
    }

    private async Task SendBatch(List<Pending> batch)
    {
        var changes = new Dictionary<string, List<RoomListingChange>>(StringComparer.Ordinal);
        var releases = new List<Task>();
        foreach (var (notice, released) in batch)
        {
            if (notice.GameVersion.Length > 0)
            {
                if (!changes.TryGetValue(notice.GameVersion, out var list))
                {
                    changes[notice.GameVersion] = list = [];
                }
                list.Add(new RoomListingChange(notice.Room, notice.Players, notice.MaxPlayers, notice.Listed && !notice.Closed));
            }
            if (released is not null)
            {
                releases.Add(RoomName(notice.Room).Release(Me));
            }
        }
        var calls = changes.Select(c => Matchmaker(c.Key).Update(Me, [.. c.Value])).Concat(releases);
        await Task.WhenAll(calls).ConfigureAwait(false);
    }

    /// <summary>When a member of the cluster dies, the grains it held are gone: this server tells the cluster again what it holds.</summary>
    private async Task WatchMembership()
    {
        var dead = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stopping.Token).ConfigureAwait(false))
            {
                var newlyDead = snapshot.Members.Values
                    .Where(m => m.Status == SiloStatus.Dead && !m.SiloAddress.Equals(Me.Silo) && dead.Add(m.SiloAddress))
                    .Select(m => m.SiloAddress.ToString())
                    .ToList();
                if (newlyDead.Count > 0)
                {
                    log($"Cluster member {string.Join(", ", newlyDead)} has died: telling the cluster again of {claimed.Count} room names and {rooms.Count} rooms.");
                    await ReassertAsync().ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            log($"Stopped watching the cluster's members: {e.Message}");
        }
    }

    private async Task ReassertAsync()
    {
        try
        {
            foreach (var chunk in claimed.Keys.Chunk(256))
            {
                var answers = await Task.WhenAll(chunk.Select(async name => (name, host: await RoomName(name).Claim(Me).ConfigureAwait(false)))).ConfigureAwait(false);
                foreach (var (name, host) in answers.Where(a => a.host != Me))
                {
                    // Made elsewhere while the name's grain was lost: this room plays on, but the name now leads there.
                    claimed.TryRemove(name, out _);
                    log($"Room {name} is now also a room of {host.Address}: players asking for it by name go there.");
                }
            }
            foreach (var version in rooms.Values.GroupBy(r => r.GameVersion))
            {
                await Matchmaker(version.Key).Update(Me, [.. version.Select(r => new RoomListingChange(r.Room, r.Players, r.MaxPlayers, r.Listed))]).ConfigureAwait(false);
            }
            await ReportAsync().ConfigureAwait(false);
            log($"Told the cluster again of {claimed.Count} room names and {rooms.Count} rooms.");
        }
        catch (Exception e)
        {
            log($"Could not tell the cluster again what this server holds: {e.GetBaseException().Message}");
        }
    }

    private async Task ReportLoop()
    {
        using var timer = new PeriodicTimer(ReportPeriod);
        try
        {
            do
            {
                await ReportAsync().ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ReportAsync()
    {
        try
        {
            var snapshot = rooms.Values.ToArray();
            await Registry.Report(new ServerReport(Me, snapshot.Length, snapshot.Sum(r => r.Players), takesRooms)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log($"Could not report to the cluster's server registry: {e.GetBaseException().Message}");
        }
    }

    private readonly record struct Pending(RoomNotice Notice, TaskCompletionSource? Released);
}
