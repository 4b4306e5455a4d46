namespace Pallory.App.Core;

/// <summary>
/// One feed post, stored as one document of the collection "users".
/// Property names are the document field names (including the spelling of <see cref="PubliShedTime"/>),
/// so they must not be renamed. The constructor deliberately sets nothing.
/// </summary>
public sealed class UserInfo
{
    public string? UserId { get; set; }

    public string? SnapchatName { get; set; }

    public GenderType GenderType { get; set; }

    /// <summary>Moment of publishing as a file time (100 ns intervals since 1601-01-01 UTC).</summary>
    public long PubliShedTime { get; set; }

    public Reason Reason { get; set; }

    /// <summary>File time of 1 January of the poster's birth year; 0 when no birth date was given.</summary>
    public long BirthDate { get; set; }

    public string? DeviceId { get; set; }

    /// <summary>Highlight flag of the card; every post this app writes sets it.</summary>
    public bool IsPro { get; set; }
}
