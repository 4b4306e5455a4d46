using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;

namespace Pallory.Engine.Desktop.Platform;

/// <summary>Analytics on the desktop: every event becomes a log line, so it can be followed without an analytics
/// account.</summary>
public sealed class LogAnalytics(ILogger logger) : IAnalytics
{
    public void LogEvent(string name) => logger.LogInformation("Analytics event: {Event}", name);
}
