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
    }

    extension(FakeLogger logger)
    {
        public IReadOnlyList<FakeLogRecord> Entries => logger.Collector.GetSnapshot();

        public string AllText => logger.Collector.AllText;
    }

    private static string Text(FakeLogRecord r) => r.Message + (r.Exception is null ? "" : " " + r.Exception);
}
