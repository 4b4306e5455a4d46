using Pallory.Server.Data;

namespace Pallory.Server.Documents;

internal enum FieldType { String, Int32, Int64, Bool }

internal sealed record FieldDef(string Name, FieldType Type)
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

    public static readonly CollectionSchema Users = new("users", PalloryDbContext.UsersTable,
        new("UserId", FieldType.String),
        new("SnapchatName", FieldType.String),
        new("GenderType", FieldType.Int32),
        new("PubliShedTime", FieldType.Int64),
        new("Reason", FieldType.Int32),
        new("BirthDate", FieldType.Int64),
        new("DeviceId", FieldType.String),
        new("IsPro", FieldType.Bool));

    public static readonly CollectionSchema AccountsData = new("accountsdata", PalloryDbContext.AccountsTable,
        new("UserId", FieldType.String),
        new("Email", FieldType.String),
        new("SnapchatName", FieldType.String),
        new("PersonalRefCode", FieldType.String),
        new("AffiliateRefCode", FieldType.String),
        new("RegisteredDeviceId", FieldType.String),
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
