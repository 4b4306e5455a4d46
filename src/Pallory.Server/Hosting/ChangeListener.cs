using System.Data.Common;
using System.Runtime.CompilerServices;
using Npgsql;
using Pallory.Server.Accounts;
using Pallory.Server.Data;
using Pallory.Server.Documents;
using Pallory.Server.Moderation;

namespace Pallory.Server.Hosting;

/// <summary>
/// On PostgreSQL, listens for the changes other servers announce (pg_notify at commit): a write to the feed
/// drops the cached feed, an account deletion ends that user's access tokens here too. While the listening
/// connection is down the feed is not cached and confirmed users are forgotten, so nothing stale is served.
/// </summary>
internal sealed class ChangeListener(Db db, FeedCache feed, KnownUsers knownUsers, ViewerFilters viewers, ServerSettings settings,
    ILogger<ChangeListener> logger) : BackgroundService
{
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        db.PostgresDataSource is { } source ? ListenAsync(source, stoppingToken) : WatchChangeSignalAsync(stoppingToken);

    // A method of its own, so that a server on SQLite never compiles it and never loads the PostgreSQL driver.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private async Task ListenAsync(DbDataSource source, CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var conn = await ((NpgsqlDataSource)source).OpenConnectionAsync(stoppingToken);
                conn.Notification += OnNotification;
                await using (var cmd = new NpgsqlCommand($"LISTEN {DocumentStore.ChangeChannel}", conn))
                    await cmd.ExecuteNonQueryAsync(stoppingToken);
                knownUsers.ForgetAll();
                // Changes announced while nobody listened are unknown: read every filter again.
                await viewers.LoadAllAsync(stoppingToken);
                feed.Enable();
                while (!stoppingToken.IsCancellationRequested)
                    await conn.WaitAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                feed.Disable();
                knownUsers.ForgetAll();
                logger.LogWarning("Change notifications interrupted ({Error}); the feed is not cached until they are back.", e.Message);
                try { await Task.Delay(RetryDelay, stoppingToken); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private void OnNotification(object sender, NpgsqlNotificationEventArgs e)
    {
        if (DocumentStore.IsUsersChange(e.Payload, out var change))
        {
            if (change > 0) feed.Invalidate(change);
            else feed.Invalidate();
        }
        else if (DocumentStore.IsFiltersChange(e.Payload, out change))
        {
            if (change > 0) feed.MarkApplied(change);
        }
        else if (e.Payload.StartsWith(ViewerFilters.ChangedPayloadPrefix, StringComparison.Ordinal))
        {
            // Marked before the change's number is applied (notifications come in order), so a reader told of the
            // change never gets the filter from before it while the reload runs.
            var user = e.Payload[ViewerFilters.ChangedPayloadPrefix.Length..];
            viewers.MarkStale(user);
            _ = viewers.ReloadQuietlyAsync(user);
        }
        else if (e.Payload.StartsWith(KnownUsers.DeletedPayloadPrefix, StringComparison.Ordinal))
            knownUsers.Forget(e.Payload[KnownUsers.DeletedPayloadPrefix.Length..]);
    }

    /// <summary>SQLite: a moderation command in another process announces its changes through a file.</summary>
    private async Task WatchChangeSignalAsync(CancellationToken stoppingToken)
    {
        FileSystemWatcher watcher;
        try
        {
            watcher = new FileSystemWatcher(settings.DataFolder, ChangeSignal.FileName)
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += (_, _) => feed.Invalidate();
            watcher.Created += (_, _) => feed.Invalidate();
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            logger.LogWarning("Cannot watch the data folder for moderation changes ({Error}); they show after the next write.", e.Message);
            return;
        }
        using var _ = watcher;
        try { await Task.Delay(Timeout.Infinite, stoppingToken); }
        catch (OperationCanceledException) { }
    }
}
