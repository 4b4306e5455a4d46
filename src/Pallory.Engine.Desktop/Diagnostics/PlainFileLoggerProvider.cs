/*
 * Log calls format their entry on the calling thread and put the finished string on a bounded
 * queue; one background thread takes the strings in order and appends them to the file. The
 * loggers hold only their category and share the provider's queue and minimum level. Dispose ends
 * the queue, waits for the thread to write what is left, then closes the stream.
 */
using System.Collections.Concurrent;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Pallory.Engine.Desktop.Diagnostics;

/// <summary>Writes log entries as plain lines ("2026-12-23T05:30:00.123Z INFO  Category: message") to one file.
/// Lines are queued and written by one background writer, so logging never blocks a frame.</summary>
public sealed class PlainFileLoggerProvider : ILoggerProvider
{
    private readonly BlockingCollection<string> _queue = new(boundedCapacity: 10_000);
    private readonly Thread _writer;
    private readonly StreamWriter _stream;
    private readonly LogLevel _minimum;

    public PlainFileLoggerProvider(string filePath, LogLevel minimum = LogLevel.Information)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        // Appending keeps the lines of earlier runs, and the share mode lets another program read
        // the log while it is open.
        _stream = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        _minimum = minimum;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Log file writer" };
        _writer.Start();
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void Enqueue(string line)
    {
        // A full queue means the disk cannot keep up; dropping a line beats stalling the frame loop.
        if (!_queue.IsAddingCompleted) _queue.TryAdd(line);
    }

    private void WriteLoop()
    {
        foreach (var line in _queue.GetConsumingEnumerable())
        {
            _stream.WriteLine(line);
            // Flushes only once the queue is empty: a lone line reaches the file at once, while
            // 200 waiting lines share one flush after the last.
            if (_queue.Count == 0) _stream.Flush();
        }
        _stream.Flush();
    }

    public void Dispose()
    {
        // Ends the writer's loop once the queued lines are written; the wait for that is at most
        // five seconds.
        _queue.CompleteAdding();
        _writer.Join(TimeSpan.FromSeconds(5));
        _stream.Dispose();
        _queue.Dispose();
    }

    private static string LevelText(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "CRIT ",
        _ => "     ",
    };

    private sealed class FileLogger(PlainFileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest level (6), so it would pass the minimum test alone.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = new StringBuilder()
                .Append(DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ")).Append(' ')
                .Append(LevelText(logLevel)).Append(' ')
                .Append(category).Append(": ")
                .Append(formatter(state, exception));
            // The exception stays in the same queued string, so no other thread's entry can come
            // between it and its message.
            if (exception is not null) line.Append(Environment.NewLine).Append(exception);
            owner.Enqueue(line.ToString());
        }
    }
}
