using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Desktop;

/// <summary>
/// Writes log entries as plain lines ("2026-01-01T12:00:00.000Z INFO [Pallory.Cloud] message") to the console or to
/// a file in the data folder. A file is rotated when the next line would take it past its size cap: "pallory.log"
/// becomes "pallory.log.1", the older ones move up one number, and only a few are kept.
/// </summary>
public sealed class PlainLineLoggerProvider : ILoggerProvider
{
    public const string DefaultFileName = "pallory.log";
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;

    private readonly Func<TextWriter> _open;
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    private readonly bool _ownsWriter;
    private readonly LogLevel _minimum;
    private readonly object _lock = new();
    private TextWriter _writer;
    private long _fileBytes;
    private bool _disposed;
    private bool _broken;
    private readonly Action<string> _unwritable;

    /// <param name="unwritable">Hears once, when the writer fails (a full disk, a closed stream); by default stderr.</param>
    public PlainLineLoggerProvider(TextWriter writer, LogLevel minimum = LogLevel.Information, bool ownsWriter = false,
        Action<string>? unwritable = null)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
        _open = () => writer;
        _minimum = minimum;
        _ownsWriter = ownsWriter;
        _unwritable = unwritable ?? Console.Error.WriteLine;
    }

    private PlainLineLoggerProvider(string filePath, LogLevel minimum, long maxFileBytes, int keptFiles, Action<string>? unwritable)
    {
        _unwritable = unwritable ?? Console.Error.WriteLine;
        _filePath = filePath;
        _maxFileBytes = maxFileBytes;
        _keptFiles = keptFiles;
        _minimum = minimum;
        _ownsWriter = true;
        _open = () =>
        {
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _fileBytes = stream.Length;
            return new StreamWriter(stream) { AutoFlush = true };
        };
        _writer = _open();
    }

    public static PlainLineLoggerProvider ForConsole(LogLevel minimum = LogLevel.Information) => new(Console.Out, minimum);

    /// <summary>
    /// Appends to <paramref name="filePath"/> (made if missing), flushing every line; past <paramref name="maxFileBytes"/>
    /// the file is rotated, and <paramref name="keptFiles"/> older files are kept beside it.
    /// </summary>
    public static PlainLineLoggerProvider ForFile(string filePath, LogLevel minimum = LogLevel.Information,
        long maxFileBytes = DefaultMaxFileBytes, int keptFiles = DefaultKeptFiles, Action<string>? unwritable = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        var full = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return new PlainLineLoggerProvider(full, minimum, maxFileBytes, keptFiles, unwritable);
    }

    /// <summary>
    /// <see cref="ForFile"/>, or null when the file cannot be opened (its folder's place taken by a file, the file not
    /// writable): a program goes on without a log file rather than not at all. <paramref name="unavailable"/> hears
    /// once which file and why.
    /// </summary>
    public static PlainLineLoggerProvider? TryForFile(string filePath, Action<string> unavailable, LogLevel minimum = LogLevel.Information)
    {
        ArgumentNullException.ThrowIfNull(unavailable);
        try
        {
            return ForFile(filePath, minimum, unwritable: unavailable);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unavailable($"the log file {Path.GetFullPath(filePath)} cannot be opened, so this run keeps none: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The app's log: plain lines to the console and to "pallory.log" in the data folder, or to the console alone when
    /// that file cannot be opened, which <paramref name="fileUnavailable"/> (by default stderr) hears once.
    /// </summary>
    public static ILoggerFactory CreateAppLogging(string dataFolder, LogLevel minimum = LogLevel.Information, Action<string>? fileUnavailable = null)
    {
        var console = ForConsole(minimum);
        var file = TryForFile(Path.Combine(dataFolder, DefaultFileName), fileUnavailable ?? Console.Error.WriteLine, minimum);
        // Built directly rather than through LoggerFactory.Create, which composes a service container first: that
        // costs tens of milliseconds of start-up for two fixed providers.
        return new LoggerFactory(file is null ? [console] : [console, file], new LoggerFilterOptions { MinLevel = minimum });
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed) return;
            _disposed = true;
            if (_ownsWriter) _writer.Dispose();
            else _writer.Flush();
        }
    }

    private void Write(LogLevel level, string category, string message, Exception? exception)
    {
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {LevelName(level)} [{category}] {message}");
        var text = exception is null ? line + Environment.NewLine : line + Environment.NewLine + exception + Environment.NewLine;
        lock (_lock)
        {
            if (_disposed || _broken) return;
            try
            {
                if (_filePath is not null)
                {
                    var bytes = _writer.Encoding.GetByteCount(text);
                    if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes) Rotate();
                    _fileBytes += bytes;
                }
                _writer.Write(text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Whoever logs is in the middle of its own work: a log that can no longer be written (a full disk, a
                // file made read-only, a file that could not be opened again after rotating) must not fail that work.
                _broken = true;
                var what = _filePath is null ? "the log" : "the log file " + _filePath;
                try { _unwritable($"{what} cannot be written any more, so this run keeps no more of it: {e.Message}"); }
                catch (Exception) { }
            }
        }
    }

    /// <summary>Closes the full file, moves it and the older ones up one number (the oldest goes) and starts afresh.</summary>
    private void Rotate()
    {
        _writer.Dispose();
        try
        {
            if (_keptFiles == 0)
            {
                File.Delete(_filePath!);
            }
            else
            {
                File.Delete($"{_filePath}.{_keptFiles}");
                for (var n = _keptFiles - 1; n >= 1; n--)
                    if (File.Exists($"{_filePath}.{n}")) File.Move($"{_filePath}.{n}", $"{_filePath}.{n + 1}");
                File.Move(_filePath!, _filePath + ".1");
            }
        }
        catch (IOException)
        {
            // Another process holds or just moved a file: keep appending to the one there is.
        }
        catch (UnauthorizedAccessException)
        {
        }
        _writer = _open();
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT",
        _ => level.ToString().ToUpperInvariant(),
    };

    private sealed class Logger(PlainLineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= owner._minimum;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
