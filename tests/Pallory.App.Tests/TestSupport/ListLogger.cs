/*
 * Formats each log call to text at once and keeps it with its level in a list guarded by one lock,
 * so tests can read lines logged from other threads.
 */
using Microsoft.Extensions.Logging;

namespace Pallory.App.Tests.TestSupport;

/// <summary>A logger that keeps every line, for code that takes an <see cref="ILogger"/> directly.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public IDisposable? BeginScope<TState>(TState state)
        where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            // The exception is kept only as far as the formatter writes it into the message.
            _lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
