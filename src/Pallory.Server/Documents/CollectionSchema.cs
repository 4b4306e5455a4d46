using Pallory.Server.Data;

namespace Pallory.Server.Documents;

internal enum FieldType { String, Int32, Int64, Bool }

/// <param name="MaxLength">For text fields, the most UTF-16 units a write may store.</param>
internal sealed record FieldDef(string Name, FieldType Type, int MaxLength = 0)
{
    public bool IsInteger => Type is FieldType.Int32 or FieldType.Int64;

    public object? Default => Type switch
    {
        FieldType.String => null,
        FieldType.Int32 or FieldType.Int64 => 0L,
        _ => false,
    };
}

/// <summary>The fixed schema of one collection: its fields in record order and the table that holds it.</summary>
internal sealed class CollectionSchema
{
    private readonly Dictionary<string, FieldDef> _byName;

    private CollectionSchema(string name, string table, params FieldDef[] fields)
    {
        Name = name;
        Table = table;
        Fields = fields;
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public string Name { get; }
    public string Table { get; }
    public IReadOnlyList<FieldDef> Fields { get; }

    public FieldDef? Find(string name) => _byName.GetValueOrDefault(name);

    // Lengths of what is stored: user ids are 24 characters, device ids 32, referral codes 8, names at most 15.
    public const int UserIdLength = 24;
    public const int DeviceIdLength = 32;
    public const int RefCodeLength = 8;
    public const int NameLength = Rules.RuleChecks.MaxNameLength;
    public const int EmailLength = 256;

    public static readonly CollectionSchema Users = new("users", PalloryDbContext.UsersTable,
        new("UserId", FieldType.String, UserIdLength),
        new("SnapchatName", FieldType.String, NameLength),
        new("GenderType", FieldType.Int32),
        new("PubliShedTime", FieldType.Int64),
        new("Reason", FieldType.Int32),
        new("BirthDate", FieldType.Int64),
        new("DeviceId", FieldType.String, DeviceIdLength),
        new("IsPro", FieldType.Bool));

    public static readonly CollectionSchema AccountsData = new("accountsdata", PalloryDbContext.AccountsTable,
        new("UserId", FieldType.String, UserIdLength),
        new("Email", FieldType.String, EmailLength),
        new("SnapchatName", FieldType.String, NameLength),
        new("PersonalRefCode", FieldType.String, RefCodeLength),
        new("AffiliateRefCode", FieldType.String, RefCodeLength),
        new("RegisteredDeviceId", FieldType.String, DeviceIdLength),
        new("OutOfTimePostings", FieldType.Int32),
        new("TotalReferrals", FieldType.Int32),
        new("TotalPostingsAmount", FieldType.Int32),
        new("BirthDate", FieldType.Int64),
        new("GenderType", FieldType.Int32));

    // Ordinal: the collection names are part of the wire format, spelled exactly.
    public static CollectionSchema? ByName(string name) => name switch
    {
        "users" => Users,
        "accountsdata" => AccountsData,
        _ => null,
    };
}
