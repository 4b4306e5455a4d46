using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Helpers;

/// <summary>Small general operations: parsing, clamping, null-safe raising, switching scene parts, particles, debug drawing.</summary>
public static class Helpers
{
    /// <summary>
    /// <paramref name="size"/> capital letters A–Z from a generator seeded with the millisecond tick count,
    /// so calls within the same millisecond give the same text.
    /// </summary>
    public static string RandomString(int size)
    {
        var random = new Random(Environment.TickCount);
        var builder = new StringBuilder(Math.Max(size, 0));
        for (var i = 0; i < size; i++)
        {
            builder.Append((char)Math.Floor(26 * random.NextDouble() + 65));
        }

        return builder.ToString();
    }

    public static void StopTaskIfRunning(ResumableTask? task)
    {
        if (task is not null && task.IsRunning)
        {
            task.Stop();
        }
    }

    /// <summary>
    /// A duration as "[-]d" or "[-][d.]hh:mm[:ss[.fffffff]]" (invariant form, surrounding white space allowed);
    /// anything else gives zero rather than an error.
    /// </summary>
    public static TimeSpan ParseTimeSpan(string? value) =>
        TimeSpan.TryParse(value, CultureInfo.InvariantCulture, out var result) ? result : TimeSpan.Zero;

    /// <summary>
    /// "r,g,b" or "r,g,b,a" of whole numbers, taken as they are (255 stays 255, it is not scaled to 1).
    /// </summary>
    /// <exception cref="FormatException">No comma, the wrong number of parts, or a part that is not a whole number.</exception>
    public static Color ParseColor(string value)
    {
        ArgumentNullException.ThrowIfNull(value);

        // Colour names are not supported: the engine's Color has no named colour fields, only the channels r, g, b, a,
        // which belong to an instance. So a name never yields a colour and falls through to the numeric form below.
        if (!value.Contains(','))
        {
            throw new FormatException("Cant parse Color");
        }

        var parts = value.Split(',');
        return parts.Length switch
        {
            4 => new Color(ParseWhole(parts[0]), ParseWhole(parts[1]), ParseWhole(parts[2]), ParseWhole(parts[3])),
            3 => new Color(ParseWhole(parts[0]), ParseWhole(parts[1]), ParseWhole(parts[2]), 1.0f),
            _ => throw new FormatException("Cant parse Color"),
        };

        static int ParseWhole(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>"x,y" gives (x, y), "v" gives (v, v), any other count of parts gives none.</summary>
    /// <remarks>
    /// The numbers are read in the invariant form ("1.5"), whatever the machine's culture: a scene value must mean
    /// the same on every machine, and a culture whose decimal separator is the comma would otherwise read "1.5" as 15.
    /// Only white space around a number, a sign, a decimal point and an exponent are allowed; no group separators.
    /// </remarks>
    /// <exception cref="FormatException">A part is not such a number (so an empty text fails).</exception>
    public static Vector2? ParseVector2(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var parts = value.Split(',');
        return parts.Length switch
        {
            2 => new Vector2(ParseFloat(parts[0]), ParseFloat(parts[1])),
            1 => new Vector2(ParseFloat(parts[0])),
            _ => null,
        };

        static float ParseFloat(string part) => float.Parse(part, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>The first attribute of kind <typeparamref name="T"/> on the property, inherited ones included; null if none.</summary>
    public static T? TryFindAttribute<T>(PropertyInfo property)
        where T : Attribute
    {
        ArgumentNullException.ThrowIfNull(property);

        // Attribute.GetCustomAttributes walks overridden property declarations; PropertyInfo.GetCustomAttributes ignores "inherit".
        var found = Attribute.GetCustomAttributes(property, typeof(T), inherit: true);
        return found.Length > 0 ? (T)found[0] : null;
    }

    /// <summary>Clamps to the given bounds; <paramref name="min"/> is tested first, so it wins when min &gt; max.</summary>
    public static float ToRange(float value, double? min = null, double? max = null)
    {
        if (min.HasValue && min.Value > value)
        {
            return (float)min.Value;
        }

        if (max.HasValue && max.Value < value)
        {
            return (float)max.Value;
        }

        return value;
    }

    /// <summary>Clamps to the given bounds, dropping the fraction of a bound; <paramref name="min"/> is tested first.</summary>
    public static int ToRange(int value, double? min = null, double? max = null)
    {
        if (min.HasValue && min.Value > value)
        {
            return (int)min.Value;
        }

        if (max.HasValue && max.Value < value)
        {
            return (int)max.Value;
        }

        return value;
    }

    public static void RaiseAction(Action? action) => action?.Invoke();

    public static void RaiseAction<T>(Action<T>? action, T arg) => action?.Invoke(arg);

    public static void RaiseAction<T1, T2>(Action<T1, T2>? action, T1 arg1, T2 arg2) => action?.Invoke(arg1, arg2);

    public static void RaiseAction<T1, T2, T3>(Action<T1, T2, T3>? action, T1 arg1, T2 arg2, T3 arg3) =>
        action?.Invoke(arg1, arg2, arg3);

    public static void SetMeshesEnabled(SkinnedMeshRenderer[]? meshes, bool isEnabled)
    {
        if (meshes is null)
        {
            return;
        }

        for (var i = 0; i < meshes.Length; i++)
        {
            Element(meshes, i, nameof(meshes)).Enabled = isEnabled;
        }
    }

    public static void SetMeshesEnabled(MeshRenderer[]? meshes, bool isEnabled)
    {
        if (meshes is null)
        {
            return;
        }

        for (var i = 0; i < meshes.Length; i++)
        {
            Element(meshes, i, nameof(meshes)).Enabled = isEnabled;
        }
    }

    public static void SetEnabled(SceneObject[]? array, bool enabled)
    {
        if (array is null)
        {
            return;
        }

        for (var i = 0; i < array.Length; i++)
        {
            Element(array, i, nameof(array)).SetActive(enabled);
        }
    }

    public static void SetEnabled(Renderer[]? array, bool enabled)
    {
        if (array is null)
        {
            return;
        }

        for (var i = 0; i < array.Length; i++)
        {
            Element(array, i, nameof(array)).Enabled = enabled;
        }
    }

    public static void SetEnabled(RawImage[]? array, bool enabled)
    {
        if (array is null)
        {
            return;
        }

        for (var i = 0; i < array.Length; i++)
        {
            Element(array, i, nameof(array)).Enabled = enabled;
        }
    }

    /// <summary>Each angle's remainder after division by 360, keeping its sign (−30 stays −30, 370 becomes 10).</summary>
    public static Vector3 ClempRotation(Vector3 vector) => new(vector.X % 360, vector.Y % 360, vector.Z % 360);

    /// <summary>Stops emitting (live particles finish) and clears, with child systems; nothing for a missing system.</summary>
    public static void StopAndClear(ParticleSystem? system)
    {
        if (system is null || system.IsDestroyed)
        {
            return;
        }

        StopOne(system);
        system.Clear(true);
    }

    /// <summary>Each system gets a fresh seed from the engine's shared generator, restarts and plays, with child systems.</summary>
    public static void Play(ParticleSystem[] systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        for (var i = 0; i < systems.Length; i++)
        {
            var system = Element(systems, i, nameof(systems));
            system.randomSeed = (uint)EngineRandom.Range(0, 10000);
            system.Simulate(0, true, true);
            system.Play(true);
        }
    }

    public static void Stop(ParticleSystem[] systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        for (var i = 0; i < systems.Length; i++)
        {
            StopOne(Element(systems, i, nameof(systems)));
        }
    }

    public static void Clear(ParticleSystem[] systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        for (var i = 0; i < systems.Length; i++)
        {
            Element(systems, i, nameof(systems)).Clear(true);
        }
    }

    public static void StopAndClear(ParticleSystem[] systems)
    {
        ArgumentNullException.ThrowIfNull(systems);
        for (var i = 0; i < systems.Length; i++)
        {
            var system = Element(systems, i, nameof(systems));
            StopOne(system);
            system.Clear(true);
        }
    }

    /// <summary>Outline of a rectangle of the given size centred on <paramref name="offset"/>; the rectangle's position is not used.</summary>
    public static void DrawRect(Rect rect, Vector3 offset, Color color)
    {
        var halfWidth = rect.Width / 2;
        var halfHeight = rect.Height / 2;
        var corners = new[]
        {
            offset + new Vector3(halfWidth, halfHeight, 0),
            offset + new Vector3(halfWidth, -halfHeight, 0),
            offset + new Vector3(-halfWidth, -halfHeight, 0),
            offset + new Vector3(-halfWidth, halfHeight, 0),
        };

        for (var i = 0; i < corners.Length; i++)
        {
            Debug.DrawLine(corners[i], corners[(i + 1) % corners.Length], color);
        }
    }

    /// <summary>Twelve edges of a box: the +z face, the −z face, then the four edges joining them.</summary>
    public static void DrawBox(Bounds box, Color color)
    {
        var c = box.center;
        var e = box.extents;
        Vector3 Corner(int sx, int sy, int sz) => c + new Vector3(sx * e.X, sy * e.Y, sz * e.Z);

        Debug.DrawLine(Corner(1, 1, 1), Corner(1, -1, 1), color);
        Debug.DrawLine(Corner(1, -1, 1), Corner(-1, -1, 1), color);
        Debug.DrawLine(Corner(-1, -1, 1), Corner(-1, 1, 1), color);
        Debug.DrawLine(Corner(-1, 1, 1), Corner(1, 1, 1), color);

        Debug.DrawLine(Corner(1, 1, -1), Corner(1, -1, -1), color);
        Debug.DrawLine(Corner(1, -1, -1), Corner(-1, -1, -1), color);
        Debug.DrawLine(Corner(-1, -1, -1), Corner(-1, 1, -1), color);
        Debug.DrawLine(Corner(-1, 1, -1), Corner(1, 1, -1), color);

        Debug.DrawLine(Corner(1, 1, -1), Corner(1, 1, 1), color);
        Debug.DrawLine(Corner(1, -1, -1), Corner(1, -1, 1), color);
        Debug.DrawLine(Corner(-1, 1, -1), Corner(-1, 1, 1), color);
        Debug.DrawLine(Corner(-1, -1, -1), Corner(-1, -1, 1), color);
    }

    // Stop emitting only: live particles go on to the end of their life.
    private static void StopOne(ParticleSystem system) =>
        system.Stop(true, ParticleSystemStopBehavior.StopEmitting);

    private static T Element<T>(T[] array, int index, string parameterName)
        where T : class =>
        array[index] ?? throw new ArgumentException($"Element {index} of the array is missing.", parameterName);
}
