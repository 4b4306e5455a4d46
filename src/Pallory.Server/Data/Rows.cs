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

/// <summary>A refresh token, kept only as the SHA-256 of its text.</summary>
internal sealed class RefreshTokenRow
{
    public long Seq { get; set; }
    public string TokenHash { get; set; } = "";
    public string UserId { get; set; } = "";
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
