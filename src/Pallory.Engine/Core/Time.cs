namespace Pallory.Engine;

/// <summary>The frame clock, set in step 1 of every frame. Seconds.</summary>
public static class Time
{
    /// <summary>Scaled running time at the start of this frame.</summary>
    public static float time { get; private set; }
    /// <summary>Scaled length of this frame.</summary>
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float timeScale { get; set; } = 1f;
    public static int frameCount { get; private set; }

    // Double precision for waits, so long runs do not drift against their deadlines.
    internal static double TimeAsDouble { get; private set; }
    internal static double UnscaledTimeAsDouble { get; private set; }

    internal static void Reset()
    {
        time = deltaTime = unscaledDeltaTime = unscaledTime = 0;
        TimeAsDouble = UnscaledTimeAsDouble = 0;
        timeScale = 1f;
        frameCount = 0;
    }

    internal static void Advance(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || double.IsInfinity(unscaledDelta)) unscaledDelta = 0;
        double scale = timeScale >= 0 && float.IsFinite(timeScale) ? timeScale : 0;
        double scaled = unscaledDelta * scale;
        UnscaledTimeAsDouble += unscaledDelta;
        TimeAsDouble += scaled;
        unscaledDeltaTime = (float)unscaledDelta;
        deltaTime = (float)scaled;
        unscaledTime = (float)UnscaledTimeAsDouble;
        time = (float)TimeAsDouble;
        frameCount++;
    }
}
