/*
 * Plain positional records with no logic: none checks its values, so ids and reasons must be
 * checked by the code that uses them.
 */
namespace Pallory.Server.Moderation;

// Wire bodies of the moderation endpoints, read and written through the server's source-generated WireJson.

internal sealed record ReportRequest(string PostId, string Reason);

internal sealed record BlockRequest(string PostId);

internal sealed record ReportAnswer(string PostId, bool Hidden);

internal sealed record BlockAnswer(string Id, string Name, string CreatedAt);

internal sealed record BlockListAnswer(IReadOnlyList<BlockAnswer> Blocks);

/// <summary>
/// SnapchatName, UserId and DeviceId may each be null, so a reader must cope with an entry that
/// cannot say who posted; Reasons maps each text to a number.
/// </summary>
internal sealed record ReportedPostAnswer(string PostId, string? SnapchatName, string? UserId, string? DeviceId, bool PostExists, bool Hidden,
    int Reports, IReadOnlyDictionary<string, int> Reasons, string LastReportedAt);

internal sealed record ReportListAnswer(IReadOnlyList<ReportedPostAnswer> Posts);

internal sealed record HideAnswer(string PostId, bool Hidden, bool WasHidden);

internal sealed record RestoreAnswer(string PostId, int ReportsClosed);

internal sealed record BanAnswer(string UserId, IReadOnlyList<string> Devices, int PostsHidden, int RefreshTokensRevoked);

internal sealed record UnbanAnswer(string UserId, int PostsShown);
