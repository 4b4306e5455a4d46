using System.Globalization;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>Why a card is reported.</summary>
public enum ReportReason { Spam, Under18, InappropriateName, Harassment, Other }

/// <summary>Someone the signed-in user blocked, with the name as it was on the card.</summary>
public sealed record BlockedPerson(string Id, string Name, DateTime BlockedAtUtc);

/// <summary>
/// Reports and blocks, made as the signed-in user. A refusal throws <see cref="CloudException"/> with the server's
/// code (e.g. "own-post", "not-found", "account-too-young", "banned"); no connection completes as canceled.
/// </summary>
public sealed class ModerationService
{
    private readonly DocumentDatabase _database;

    internal ModerationService(DocumentDatabase database) => _database = database;

    public static ModerationService DefaultInstance => CloudApp.Current?.Moderation
        ?? throw new InvalidOperationException("CloudApp.Initialize must be called before moderation is used.");

    /// <summary>The wire name of a reason.</summary>
    public static string WireName(ReportReason reason) => reason switch
    {
        ReportReason.Spam => "spam",
        ReportReason.Under18 => "under-18",
        ReportReason.InappropriateName => "inappropriate-name",
        ReportReason.Harassment => "harassment",
        ReportReason.Other => "other",
        _ => throw new ArgumentOutOfRangeException(nameof(reason)),
    };

    /// <summary>
    /// Reports a post. A repeat of the same user's report succeeds and changes nothing. True when this report was
    /// the one that hid the post from every feed.
    /// </summary>
    public async Task<bool> ReportAsync(string postId, ReportReason reason)
    {
        var body = CloudJson.Write(new ReportRequest(AddressPolicy.CheckPathSegment(postId, "post id"), WireName(reason)), CloudJson.Default.ReportRequest);
        var result = await _database.SendAsync(HttpMethod.Post, "v1/reports", body).ConfigureAwait(false);
        return CloudJson.Read(result, CloudJson.Default.ReportAnswer).Hidden;
    }

    /// <summary>Blocks the poster of a post (user and device), both ways; a repeat answers the existing block.</summary>
    public async Task<BlockedPerson> BlockAsync(string postId)
    {
        var body = CloudJson.Write(new BlockRequest(AddressPolicy.CheckPathSegment(postId, "post id")), CloudJson.Default.BlockRequest);
        var result = await _database.SendAsync(HttpMethod.Post, "v1/blocks", body).ConfigureAwait(false);
        return ToPerson(result, CloudJson.Read(result, CloudJson.Default.BlockAnswer));
    }

    /// <summary>The people this user blocked, the latest first.</summary>
    public async Task<IReadOnlyList<BlockedPerson>> GetBlocksAsync()
    {
        var result = await _database.SendAsync(HttpMethod.Get, "v1/blocks", null).ConfigureAwait(false);
        return [.. CloudJson.Read(result, CloudJson.Default.BlockListAnswer).Blocks.Select(b => ToPerson(result, b))];
    }

    /// <summary>Lifts a block; one that is gone already is no error.</summary>
    public async Task UnblockAsync(string blockId) =>
        await _database.SendAsync(HttpMethod.Delete, "v1/blocks/" + AddressPolicy.CheckPathSegment(blockId, "block id"), null).ConfigureAwait(false);

    private static BlockedPerson ToPerson(ApiResult result, BlockAnswer answer)
    {
        if (!DateTime.TryParse(answer.CreatedAt, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at))
            throw CloudTransport.Malformed(result);
        return new BlockedPerson(answer.Id, answer.Name, at);
    }
}
