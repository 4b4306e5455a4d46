/*
 * Translates between plain record objects and document field dictionaries by reflection. Both
 * directions first ask MapOf for the RecordMap of the type, which lists its usable properties and
 * stays cached for later calls. ToFields reads each mapped property and normalizes its value;
 * FromFields goes through the incoming fields instead, and PropertyMap.Assign converts and stores
 * each match. A property of an unsupported type fails while the map is built, so no record of that
 * type can be converted in either direction.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Pallory.Cloud.Internal;

namespace Pallory.Cloud;

/// <summary>
/// Record ↔ document fields: every public read-write property under its exact name; enums as their integer value;
/// integers as 64-bit integers, booleans, texts (null stays null).
/// </summary>
public static class DocumentMapper
{
    private static readonly ConcurrentDictionary<Type, RecordMap> Maps = new();

    public static Dictionary<string, object?> ToFields(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // The runtime type counts here, so properties of a derived class are written even when the
        // caller holds it as its base; FromFields goes by the declared T.
        var map = MapOf(record.GetType());
        var fields = new Dictionary<string, object?>(map.Properties.Length, StringComparer.Ordinal);
        foreach (var property in map.Properties)
            fields[property.Name] = FieldValues.Normalize(property.Info.GetValue(record), property.Name);
        return fields;
    }

    /// <summary>
    /// A field the record does not declare is skipped with a warning; a property whose field is missing keeps the
    /// value the constructor gave it. A value that does not fit its property throws <see cref="FormatException"/>.
    /// </summary>
    public static T FromFields<T>(IReadOnlyDictionary<string, object?> fields, ILogger? logger = null) where T : new()
    {
        ArgumentNullException.ThrowIfNull(fields);
        var map = MapOf(typeof(T));
        // Held as object so that a struct T is boxed once: reflection then sets the properties of
        // that one box, which the final cast unboxes.
        object record = new T();
        foreach (var (name, value) in fields)
        {
            if (!map.ByName.TryGetValue(name, out var property))
            {
                logger?.LogWarning("Unknown field '{Field}' in document of type {Type}", name, typeof(T).Name);
                continue;
            }
            property.Assign(record, value);
        }
        return (T)record;
    }

    /// <summary>
    /// Threads racing on a new type may each build a map, but one is kept and returned to all. A
    /// constructor that throws caches nothing, so the next call fails again.
    /// </summary>
    private static RecordMap MapOf(Type type) => Maps.GetOrAdd(type, static t => new RecordMap(t));

    private sealed class RecordMap
    {
        public RecordMap(Type type)
        {
            // Indexers and properties without a public getter and setter are left out in both
            // directions, so a stored field of such a name counts as unknown.
            Properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is { IsPublic: true })
                .Select(p => new PropertyMap(type, p))
                .ToArray();
            ByName = Properties.ToDictionary(p => p.Name, StringComparer.Ordinal);
        }

        public PropertyMap[] Properties { get; }
        public Dictionary<string, PropertyMap> ByName { get; }
    }

    private sealed class PropertyMap
    {
        private readonly Type _target;
        private readonly bool _acceptsNull;

        public PropertyMap(Type owner, PropertyInfo info)
        {
            Info = info;
            var underlying = Nullable.GetUnderlyingType(info.PropertyType);
            // For example, int? gives target int and accepts null, int gives the same target but
            // refuses null, and string accepts it as a reference type.
            _acceptsNull = underlying is not null || !info.PropertyType.IsValueType;
            _target = underlying ?? info.PropertyType;
            if (_target != typeof(string) && _target != typeof(bool) && !_target.IsEnum && !IsInteger(_target))
                throw new NotSupportedException(
                    $"Property {owner.Name}.{info.Name} is of type {info.PropertyType.Name}; a document field holds only text, integers, booleans and enums.");
        }

        public PropertyInfo Info { get; }
        public string Name => Info.Name;

        public void Assign(object record, object? value)
        {
            if (value is null)
            {
                // A null for a plain number or flag leaves the constructor's value rather than inventing one.
                if (_acceptsNull)
                    Info.SetValue(record, null);
                return;
            }
            Info.SetValue(record, Convert(value));
        }

        private object Convert(object value)
        {
            if (_target == typeof(string))
                return value as string ?? throw Mismatch(value);
            if (_target == typeof(bool))
                return value as bool? ?? throw Mismatch(value);
            // Checked first because ChangeType would also take true as 1 or the text "5" as 5.
            if (!IsInteger(value.GetType()))
                throw Mismatch(value);
            try
            {
                if (_target.IsEnum)
                {
                    // Going through the underlying type checks the range: 300 for a byte-based
                    // enum overflows here, where ToObject alone would wrap it to 44. A number in
                    // range that names no enum member is still accepted.
                    var raw = System.Convert.ChangeType(value, Enum.GetUnderlyingType(_target), System.Globalization.CultureInfo.InvariantCulture);
                    return Enum.ToObject(_target, raw);
                }
                return System.Convert.ChangeType(value, _target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new FormatException($"Field '{Name}' holds {value}, which is out of range for {_target.Name}.");
            }
        }

        private FormatException Mismatch(object value) =>
            new($"Field '{Name}' holds a {value.GetType().Name}, which cannot be read as {Info.PropertyType.Name}.");

        private static bool IsInteger(Type t) =>
            t == typeof(long) || t == typeof(int) || t == typeof(short) || t == typeof(sbyte)
            || t == typeof(ulong) || t == typeof(uint) || t == typeof(ushort) || t == typeof(byte);
    }
}
