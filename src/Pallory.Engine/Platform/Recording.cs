using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Platform;

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _lock = new();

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
    public void LogEvent(string name) => (_logger ?? Debug.Logger).LogInformation("Analytics event: {Event}", name);
}

/// <summary>Keeps every log line (level and formatted message) for tests to look at.</summary>
public sealed class RecordingLoggerProvider : ILoggerProvider
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public bool Contains(string text)
    {
        lock (_lines)
            foreach (var l in _lines)
                if (l.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public bool Contains(LogLevel level, string text)
    {
        lock (_lines)
            foreach (var l in _lines)
                if (l.Level == level && l.Message.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Clear() { lock (_lines) _lines.Clear(); }

    public ILogger CreateLogger(string categoryName) => new Logger(this);
    public void Dispose() { }

    /// <summary>A logger factory whose every logger records here, for code that takes an <see cref="ILoggerFactory"/>.</summary>
    public ILoggerFactory AsFactory() => new Factory(this);

    private void Add(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    // The engine has only the logging abstractions; a factory of one provider that records everything is all tests need.
    private sealed class Factory(RecordingLoggerProvider owner) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => owner.CreateLogger(categoryName);
        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException("The recording log has one provider.");
        public void Dispose() { }
    }

    private sealed class Logger : ILogger
    {
        private readonly RecordingLoggerProvider _owner;
        public Logger(RecordingLoggerProvider owner) => _owner = owner;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var message = formatter(state, exception);
            _owner.Add(logLevel, message);
        }
    }
}
