using Npgsql;
using Pallory.Server.Accounts;
using Pallory.Server.Data;
using Pallory.Server.Documents;

namespace Pallory.Server.Hosting;

/// <summary>
/// On PostgreSQL, listens for the changes other servers announce (pg_notify at commit): a write to the feed
/// drops the cached feed, an account deletion ends that user's access tokens here too. While the listening
/// connection is down the feed is not cached and confirmed users are forgotten, so nothing stale is served.
/// </summary>
internal sealed class ChangeListener(Db db, FeedCache feed, KnownUsers knownUsers, ILogger<ChangeListener> logger) : BackgroundService
{
    public static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (db.NpgsqlDataSource is not { } source) return;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var conn = await source.OpenConnectionAsync(stoppingToken);
                conn.Notification += OnNotification;
                await using (var cmd = new NpgsqlCommand($"LISTEN {DocumentStore.ChangeChannel}", conn))
                    await cmd.ExecuteNonQueryAsync(stoppingToken);
                knownUsers.ForgetAll();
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
        else if (e.Payload.StartsWith(KnownUsers.DeletedPayloadPrefix, StringComparison.Ordinal))
            knownUsers.Forget(e.Payload[KnownUsers.DeletedPayloadPrefix.Length..]);
    }
}
