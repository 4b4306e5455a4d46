using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Testing;

namespace Pallory.Testing;

/// <summary>The recorded log as text, for tests that look for (or rule out) what was written.</summary>
public static class LogText
{
    extension(FakeLogCollector log)
    {
        /// <summary>Each record as "Level Category: message exception".</summary>
        public IReadOnlyList<string> Lines =>
            log.GetSnapshot().Select(r => $"{r.Level} {r.Category}: {r.Message} {r.Exception}").ToArray();

        /// <summary>Every message with its exception text, one a line.</summary>
        public string AllText => string.Join("\n", log.GetSnapshot().Select(Text));

        /// <summary>A message holds <paramref name="text"/> (ordinal), at <paramref name="level"/> when one is given.</summary>
        public bool Contains(string text, LogLevel? level = null) =>
            log.GetSnapshot().Any(r => (level is null || r.Level == level) && r.Message.Contains(text, StringComparison.Ordinal));

        /// <summary>A logger factory whose loggers record here at every level, for code that takes an
        /// <see cref="ILoggerFactory"/> (the platform services of a headless app).</summary>
        public ILoggerFactory AsFactory() =>
            LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Trace).AddProvider(new FakeLoggerProvider(log)));
    }

    extension(FakeLogger logger)
    {
        public IReadOnlyList<FakeLogRecord> Entries => logger.Collector.GetSnapshot();

        public string AllText => logger.Collector.AllText;
    }

    private static string Text(FakeLogRecord r) => r.Message + (r.Exception is null ? "" : " " + r.Exception);
}
