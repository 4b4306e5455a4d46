using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Platform;

/// <summary>
/// Key → text, kept as one JSON object in one file. Every change rewrites the file atomically
/// (temp file in the same folder, flushed to disk, renamed over the old one), so a crash mid-save
/// leaves either the old or the new file, never a half-written one. A file that cannot be read is
/// logged and treated as empty; the next write replaces it. A folder in the file's place is moved aside.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    private readonly object _lock = new();
    private readonly ILogger? _logger;
    private Dictionary<string, string>? _values;

    public JsonFilePreferenceStore(string filePath, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _logger = logger;
    }

    public string FilePath { get; }

    // Loaded on first use, so a store made before the loop logs through the engine's log.
    private ILogger Log => _logger ?? Debug.Logger;

    public string? GetString(string key)
    {
        lock (_lock) return Values.TryGetValue(key, out var v) ? v : null;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            var values = Values;
            if (values.TryGetValue(key, out var old) && old == value && File.Exists(FilePath)) return;
            values[key] = value;
            Write(values);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (Values.Remove(key)) Write(Values);
        }
    }

    /// <summary>Every change is already on disk; nothing is buffered.</summary>
    public void Flush() { }

    private Dictionary<string, string> Values => _values ??= Load();

    private Dictionary<string, string> Load()
    {
        AtomicFile.RemoveLeftovers(FilePath);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(FilePath))
        {
            // No write replaces a folder; out of the way, the first change of the session lands.
            try
            {
                var aside = AtomicFile.MoveAside(FilePath, FilePath + ".corrupt");
                Log.LogError("A folder stands where the preference file {File} belongs; moved to {Aside}, starting with empty preferences", FilePath, aside);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.LogError("A folder stands where the preference file {File} belongs and cannot be moved ({Reason}); preferences are not kept", FilePath, ex.Message);
            }
            return values;
        }
        if (!File.Exists(FilePath)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else Log.LogWarning("Preference '{Key}' in {File} is not a text value; skipped", p.Name, FilePath);
            }
            return values;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.LogError("Preference file {File} cannot be read ({Reason}); starting with empty preferences", FilePath, ex.Message);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private void Write(Dictionary<string, string> values)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        AtomicFile.Write(FilePath, stream =>
        {
            using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            writer.WriteStartObject();
            foreach (var kv in values) writer.WriteString(kv.Key, kv.Value);
            writer.WriteEndObject();
        });
    }
}
