using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Pallory.Cloud.Tests;

/// <summary>Keeps every formatted log line so tests can look for (or rule out) what was written.</summary>
public sealed class RecordingLogger : ILogger
{
    public ConcurrentQueue<(LogLevel Level, string Message)> Entries { get; } = new();

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        Entries.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));

    public string AllText => string.Join("\n", Entries.Select(e => e.Message));
}
