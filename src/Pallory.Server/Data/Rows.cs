namespace Pallory.Server.Data;

// Row types exist so that EF Core can create the tables and their indexes on both providers;
// document reads and writes go through DocumentStore with plain SQL over the same tables.

internal sealed class PostRow
{
    public long Seq { get; set; }
    public string Id { get; set; } = "";
    public string? UserId { get; set; }
    public string? SnapchatName { get; set; }
    public int GenderType { get; set; }
    public long PubliShedTime { get; set; }
    public int Reason { get; set; }
    public long BirthDate { get; set; }
    public string? DeviceId { get; set; }
    public bool IsPro { get; set; }
}

internal sealed class AccountRow
{
    public long Seq { get; set; }
    public string Id { get; set; } = "";
    public string? UserId { get; set; }
    public string? Email { get; set; }
    public string? SnapchatName { get; set; }
    public string? PersonalRefCode { get; set; }
    public string? AffiliateRefCode { get; set; }
    public string? RegisteredDeviceId { get; set; }
    public int OutOfTimePostings { get; set; }
    public int TotalReferrals { get; set; }
    public int TotalPostingsAmount { get; set; }
    public long BirthDate { get; set; }
    public int GenderType { get; set; }
}

/// <summary>
/// A refresh token, kept only as the SHA-256 of its text. Every token that rotation makes from one sign-in
/// shares the sign-in's <see cref="FamilyId"/>; a used token stays (revoked) until it expires, so that a
/// second use of it is recognised and ends the whole family.
/// </summary>
internal sealed class RefreshTokenRow
{
    public long Seq { get; set; }
    public string TokenHash { get; set; } = "";
    public string UserId { get; set; } = "";
    public string FamilyId { get; set; } = "";
    public long CreatedUnixMs { get; set; }
    public long ExpiresUnixMs { get; set; }
    public long? RevokedUnixMs { get; set; }
}

/// <summary>Server time of a user's last accepted post; backs the minimum interval between posts.</summary>
internal sealed class PostQuotaRow
{
    public string UserId { get; set; } = "";
    public long LastAddUnixMs { get; set; }
}

/// <summary>
/// The extra posts granted to a user account, given once ever: written at the account's first account
/// document, and the counters saved here when that document is deleted, so a re-added one continues them.
/// </summary>
internal sealed class AccountGrantRow
{
    public string UserId { get; set; } = "";
    public int OutOfTimePostings { get; set; }
    public int TotalReferrals { get; set; }
    public int TotalPostingsAmount { get; set; }
}

/// <summary>How many referral credits a referrer earned on one day of server time (days since 1970-01-01 UTC).</summary>
internal sealed class ReferralCreditRow
{
    public string UserId { get; set; } = "";
    public int Day { get; set; }
    public int Count { get; set; }
}

internal sealed class SchemaInfoRow
{
    public int Id { get; set; }
    public int Version { get; set; }
}

/// <summary>One user's report of one post. Closed when a moderator restores the post.</summary>
internal sealed class ReportRow
{
    public long Seq { get; set; }
    public string PostId { get; set; } = "";
    public string ReporterUserId { get; set; } = "";
    public string ReporterDeviceId { get; set; } = "";
    public string? ReportedUserId { get; set; }
    public string? ReportedDeviceId { get; set; }
    public string Reason { get; set; } = "";
    public long CreatedUnixMs { get; set; }
    public long? ClosedUnixMs { get; set; }
}

/// <summary>A block made from a card: the blocker and the card's user and device, with the name as it was on the card.</summary>
internal sealed class BlockRow
{
    public long Seq { get; set; }
    public string Id { get; set; } = "";
    public string BlockerUserId { get; set; } = "";
    public string BlockerDeviceId { get; set; } = "";
    public string BlockedUserId { get; set; } = "";
    public string? BlockedDeviceId { get; set; }
    public string BlockedName { get; set; } = "";
    public long CreatedUnixMs { get; set; }
}

/// <summary>A banned user ("user") or device ("device"); <see cref="BannedUserId"/> is the user whose ban it belongs to.</summary>
internal sealed class BanRow
{
    public long Seq { get; set; }
    public string Kind { get; set; } = "";
    public string Value { get; set; } = "";
    public string BannedUserId { get; set; } = "";
    public long CreatedUnixMs { get; set; }
}

/// <summary>A post no feed shows: hidden by reports, by a moderator, or by a ban.</summary>
internal sealed class HiddenPostRow
{
    public string PostId { get; set; } = "";
    public string Cause { get; set; } = "";
    public string? BannedUserId { get; set; }
    public long HiddenUnixMs { get; set; }
}

/// <summary>When an account was made; accounts from before this table count as old.</summary>
internal sealed class UserCreatedRow
{
    public string UserId { get; set; } = "";
    public long CreatedUnixMs { get; set; }
}
