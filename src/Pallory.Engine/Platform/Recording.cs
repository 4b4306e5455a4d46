/*
 * Keeps in memory what the app hands to platform services, so that it can be read back. The
 * recorders append under a lock, and their list properties return a fresh array, so a caller can
 * enumerate a result while other threads add more. MemoryPreferenceStore and MemoryClipboard hold
 * current values instead of a history. LogAnalytics keeps nothing and passes event names to a
 * logger.
 */
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Platform;

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();

    /// <summary>
    /// Null means the key is missing; SetString rejects null values, so a stored empty string stays
    /// distinct from it.
    /// </summary>
    public string? GetString(string key) { lock (_lock) return _values.TryGetValue(key, out var v) ? v : null; }
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock) _values[key] = value;
    }
    public void DeleteKey(string key) { lock (_lock) _values.Remove(key); }
    public void Flush() { }
}

/// <summary>Records opened links; applies the same scheme rule as the real opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    /// <summary>
    /// Guarded by the lock on _opened, not by one of its own.
    /// </summary>
    private readonly List<string> _refused = new();

    public IReadOnlyList<string> Opened { get { lock (_opened) return _opened.ToArray(); } }
    public IReadOnlyList<string> Refused { get { lock (_opened) return _refused.ToArray(); } }

    public bool Open(string url)
    {
        bool ok = UrlPolicy.TryNormalize(url, out _, out string? reason);
        lock (_opened) (ok ? _opened : _refused).Add(url);
        if (!ok) Debug.LogWarning("Refused to open a link: " + reason);
        return ok;
    }
}

public sealed class MemoryClipboard : IClipboard
{
    /// <summary>
    /// Volatile, so text set on one thread is seen by a reader on another. SetText turns null into
    /// an empty string, so this is never null.
    /// </summary>
    private volatile string _text = string.Empty;
    public void SetText(string text) => _text = text ?? string.Empty;
    public string GetText() => _text;
}

public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<(string Title, string Text)> _shared = new();
    public IReadOnlyList<(string Title, string Text)> Shared { get { lock (_shared) return _shared.ToArray(); } }
    public void Share(string title, string text) { lock (_shared) _shared.Add((title, text)); }
}

public sealed class RecordingToasts : IToastService
{
    private readonly List<string> _shown = new();
    public IReadOnlyList<string> Shown { get { lock (_shown) return _shown.ToArray(); } }
    public void Show(string text) { lock (_shown) _shown.Add(text); }
}

public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<string> _events = new();
    public IReadOnlyList<string> Events { get { lock (_events) return _events.ToArray(); } }
    public void LogEvent(string name) { lock (_events) _events.Add(name); }
}

/// <summary>Writes analytics events to the log.</summary>
public sealed class LogAnalytics : IAnalytics
{
    private readonly ILogger? _logger;
    public LogAnalytics(ILogger? logger = null) => _logger = logger;
    /// <summary>
    /// Without a logger of its own, Debug.Logger is looked up at each event, not captured at
    /// construction.
    /// </summary>
    public void LogEvent(string name) => (_logger ?? Debug.Logger).LogInformation("Analytics event: {Event}", name);
}
