using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Pallory.Engine;

/// <summary>A debug line, shown for one frame.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>The engine's log (Microsoft.Extensions.Logging) and debug lines.</summary>
public static class Debug
{
    public const string LogCategory = "Pallory";

    private static ILogger s_logger = NullLogger.Instance;
    // Lines drawn while a frame is built, and the lines of the last finished frame.
    private static List<DebugLine> s_building = new();
    private static List<DebugLine> s_shown = new();

    public static ILogger Logger => s_logger;

    /// <summary>The lines of the last frame (drawn during it); replaced when the next frame is drawn.</summary>
    public static IReadOnlyList<DebugLine> Lines => s_shown;

    public static void Log(string message) => s_logger.LogInformation("{Message}", message);
    public static void LogWarning(string message) => s_logger.LogWarning("{Message}", message);
    public static void LogError(string message) => s_logger.LogError("{Message}", message);

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        s_logger.LogError(exception, "{Message}", exception.GetType().Name + ": " + exception.Message);
    }

    /// <summary>Main thread only.</summary>
    public static void DrawLine(Vector3 from, Vector3 to, Color color) => s_building.Add(new DebugLine(from, to, color));

    internal static void Install(ILoggerFactory factory)
    {
        s_logger = factory.CreateLogger(LogCategory);
        s_building.Clear();
        s_shown.Clear();
    }

    /// <summary>Called before drawing: the lines of this frame become the shown ones.</summary>
    internal static void EndFrame()
    {
        (s_shown, s_building) = (s_building, s_shown);
        s_building.Clear();
    }
}
