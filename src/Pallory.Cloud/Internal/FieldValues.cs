/*
 * Converts document field values between what callers pass in and the JSON sent to and received
 * from the server. On the way out, Write passes each value through Normalize, so integer types and
 * enums all become long before a token is chosen. WriteFieldMap does the same for a whole set of
 * named fields. On the way in, ReadFields applies Read to each field of an answer. Bad caller
 * input throws ArgumentException, while a bad server value throws FormatException.
 */
using System.Text.Json;

namespace Pallory.Cloud.Internal;

/// <summary>The value kinds a document field holds on the wire: text, null, 64-bit integers and booleans.</summary>
internal static class FieldValues
{
    /// <summary>Brings a value given by the caller into its wire form (string, long, bool, null or an increment).</summary>
    public static object? Normalize(object? value, string field)
    {
        switch (value)
        {
            case null: return null;
            case string or bool or long or FieldValue: return value;
            case int i: return (long)i;
            case short s: return (long)s;
            case sbyte sb: return (long)sb;
            case byte b: return (long)b;
            case ushort us: return (long)us;
            case uint ui: return (long)ui;
            // The guard keeps the cast from wrapping to a negative number: 9223372036854775808,
            // one above long.MaxValue, fails it and ends in the default case as an
            // ArgumentException.
            case ulong ul when ul <= long.MaxValue: return (long)ul;
            case Enum e: return EnumToLong(e);
            default:
                throw new ArgumentException(
                    $"Field '{field}' holds a {value.GetType().Name}; a document field takes text, an integer, a boolean or null.", nameof(value));
        }
    }

    /// <summary>
    /// Enums backed by ulong go through the checked cast, so a member above long.MaxValue throws
    /// OverflowException instead of turning negative.
    /// </summary>
    public static long EnumToLong(Enum e) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64
            ? checked((long)Convert.ToUInt64(e))
            : Convert.ToInt64(e);

    public static void Write(Utf8JsonWriter writer, object? value, string field)
    {
        // Normalizing first leaves only the five cases below, so an int 5 arrives as long 5 and
        // needs no case of its own.
        switch (Normalize(value, field))
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case long l: writer.WriteNumberValue(l); break;
            case FieldValue inc:
                writer.WriteStartObject();
                writer.WriteNumber("$increment", inc.IncrementBy);
                writer.WriteEndObject();
                break;
        }
    }

    public static void WriteFieldMap(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        writer.WriteStartObject();
        foreach (var (name, value) in fields)
        {
            // Checked while enumerating, so a bad name throws after earlier fields have already
            // gone to the writer.
            if (string.IsNullOrEmpty(name))
                throw new ArgumentException("A field name must not be empty.", nameof(fields));
            writer.WritePropertyName(name);
            Write(writer, value, name);
        }
        writer.WriteEndObject();
    }

    /// <summary>Reads one field value of a server answer; anything outside the four kinds is an invalid answer.</summary>
    public static object? Read(JsonElement element, string field) => element.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => element.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when element.TryGetInt64(out var l) => l,
        _ => throw new FormatException($"Field '{field}' holds a value of kind {element.ValueKind}, which a document cannot hold."),
    };

    /// <summary>The fields of a document in an answer.</summary>
    public static IReadOnlyDictionary<string, object?> ReadFields(IReadOnlyDictionary<string, JsonElement> fields)
    {
        // Ordinal comparison keeps names that differ only in case, such as "Name" and "name", as
        // separate fields.
        var result = new Dictionary<string, object?>(fields.Count, StringComparer.Ordinal);
        foreach (var (name, value) in fields)
            result[name] = Read(value, name);
        return result;
    }
}
