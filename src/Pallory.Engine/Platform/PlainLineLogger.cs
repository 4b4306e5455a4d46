/*
 * Turns log calls into timestamped text on a single TextWriter. The loggers that CreateLogger
 * hands out hold only a reference to their provider, so they share its writer, minimum level and
 * lock. An entry passes the level check in Log, is formatted in Write before the lock is taken,
 * and is written under it. Dispose takes the same lock, and entries that arrive after it are
 * dropped.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Platform;

/// <summary>
/// Writes log entries as plain lines ("2026-01-01T12:00:00.000Z INFO message") to a text writer:
/// the console or a file in the data folder.
/// </summary>
public sealed class PlainLineLoggerProvider : ILoggerProvider
{
    public const string DefaultFileName = "pallory.log";

    private readonly TextWriter _writer;
    /// <summary>
    /// Decides whether Dispose closes the writer or only flushes it; ForConsole leaves it false, so
    /// Console.Out stays usable after the provider is gone.
    /// </summary>
    private readonly bool _ownsWriter;
    private readonly LogLevel _minimum;
    private readonly object _lock = new();
    private bool _disposed;

    public PlainLineLoggerProvider(TextWriter writer, LogLevel minimum = LogLevel.Information, bool ownsWriter = false)
    {
        _writer = writer ?? throw new ArgumentNullException(nameof(writer));
        _minimum = minimum;
        _ownsWriter = ownsWriter;
    }

    public static PlainLineLoggerProvider ForConsole(LogLevel minimum = LogLevel.Information) => new(Console.Out, minimum);

    /// <summary>Appends to <paramref name="filePath"/> (made if missing), flushing every line.</summary>
    public static PlainLineLoggerProvider ForFile(string filePath, LogLevel minimum = LogLevel.Information)
    {
        // GetFullPath comes first so that a bare file name such as "a.log" still yields a folder,
        // the current one; the result is null only for a root path.
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (dir != null) Directory.CreateDirectory(dir);
        // FileShare.ReadWrite lets other handles read or append to the log while this one is open.
        var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        return new PlainLineLoggerProvider(new StreamWriter(stream) { AutoFlush = true }, minimum, ownsWriter: true);
    }

    /// <summary>The app's log: plain lines to the console and to "pallory.log" in the data folder.</summary>
    public static ILoggerFactory CreateAppLogging(string dataFolder, LogLevel minimum = LogLevel.Information)
    {
        var console = ForConsole(minimum);
        var file = ForFile(Path.Combine(dataFolder, DefaultFileName), minimum);
        return LoggerFactory.Create(b =>
        {
            // The factory filters by its own minimum before any provider is asked, so without this
            // line a minimum of Debug would still lose Debug entries.
            b.SetMinimumLevel(minimum);
            b.AddProvider(console);
            b.AddProvider(file);
        });
    }

    /// <summary>
    /// The category is not kept, so it does not show in the written lines.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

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

    private void Write(LogLevel level, string message, Exception? exception)
    {
        // The invariant culture keeps the separators and calendar the same on every machine. The
        // time is taken before the lock, so entries from competing threads can land slightly out
        // of time order.
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {LevelName(level)} {message}");
        lock (_lock)
        {
            // Loggers can outlive the provider, and a late entry must not reach a closed writer.
            if (_disposed) return;
            _writer.WriteLine(line);
            // Written under the same lock as the message, so no other entry comes between a
            // message and its stack trace.
            if (exception != null) _writer.WriteLine(exception.ToString());
        }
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

    private sealed class Logger : ILogger
    {
        private readonly PlainLineLoggerProvider _owner;
        public Logger(PlainLineLoggerProvider owner) => _owner = owner;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// None is the highest LogLevel value and would pass the comparison, so it is ruled out by
        /// name.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None && logLevel >= _owner._minimum;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers may log without asking IsEnabled first; returning here also saves running
            // the formatter.
            if (!IsEnabled(logLevel)) return;
            _owner.Write(logLevel, formatter(state, exception), exception);
        }
    }
}
