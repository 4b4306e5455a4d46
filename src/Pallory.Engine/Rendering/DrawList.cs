using Pallory.Engine.UI;

namespace Pallory.Engine.Rendering;

/// <summary>How one frame's drawing differs from another's.</summary>
public enum DrawChange
{
    /// <summary>Command for command the same: nothing on screen would change.</summary>
    None,
    /// <summary>Only some commands differ; the changed rectangle holds everything they touch, before and after.</summary>
    Region,
    /// <summary>The lists differ in their shape (length, kinds, clips): anything may have changed.</summary>
    Everything,
}

/// <summary>The frame's drawing, back to front. Its array is reused from frame to frame and only grows.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private int _count;

    public int Count => _count;

    public ref readonly DrawCommand this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
            return ref _commands[i];
        }
    }

    public ReadOnlySpan<DrawCommand> AsSpan() => new(_commands, 0, _count);

    /// <summary>Makes this list a copy of <paramref name="source"/>; allocates only to grow.</summary>
    public void CopyFrom(DrawList source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_commands.Length < source._count) Array.Resize(ref _commands, source._commands.Length);
        Array.Copy(source._commands, _commands, source._count);
        if (_count > source._count) Array.Clear(_commands, source._count, _count - source._count);
        _count = source._count;
    }

    /// <summary>Compares this frame's drawing with <paramref name="previous"/>. For <see cref="DrawChange.Region"/>,
    /// <paramref name="changed"/> covers every differing command in both lists, with room for soft edges.</summary>
    public DrawChange CompareWith(DrawList previous, out Rect changed)
    {
        ArgumentNullException.ThrowIfNull(previous);
        changed = default;
        if (previous._count != _count) return DrawChange.Everything;
        bool any = false;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var now = ref _commands[i];
            ref readonly var before = ref previous._commands[i];
            if (Same(in now, in before)) continue;
            if (now.Kind != before.Kind || now.Kind is DrawKind.PushClip or DrawKind.PopClip) return DrawChange.Everything;
            any = true;
            Grow(Bounds(in now));
            Grow(Bounds(in before));
        }
        if (!any) return DrawChange.None;
        changed = Rect.MinMax(xMin, yMin, xMax, yMax);
        return DrawChange.Region;

        void Grow(Rect r)
        {
            xMin = Math.Min(xMin, r.X);
            yMin = Math.Min(yMin, r.Y);
            xMax = Math.Max(xMax, r.XMax);
            yMax = Math.Max(yMax, r.YMax);
        }
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Rect.Equals(b.Rect) && a.Color.Equals(b.Color) && a.CornerRadius.Equals(b.CornerRadius)
        && a.OutlineWidth.Equals(b.OutlineWidth) && a.OutlineColor.Equals(b.OutlineColor)
        && ReferenceEquals(a.Sprite, b.Sprite) && ReferenceEquals(a.Texture, b.Texture) && ReferenceEquals(a.Material, b.Material)
        && a.Codepoint == b.Codepoint && a.FontSize.Equals(b.FontSize) && a.Bold == b.Bold
        && a.From.Equals(b.From) && a.To.Equals(b.To) && a.Thickness.Equals(b.Thickness);

    /// <summary>What a command can touch: its rect (a glyph's ink may reach past its box, a smooth edge a pixel past
    /// the shape), a line's ends with its width.</summary>
    public static Rect Bounds(in DrawCommand c)
    {
        const float soft = 2;
        if (c.Kind == DrawKind.Line)
        {
            float t = Math.Max(c.Thickness, 1) + soft;
            return Rect.MinMax(Math.Min(c.From.X, c.To.X) - t, Math.Min(c.From.Y, c.To.Y) - t, Math.Max(c.From.X, c.To.X) + t, Math.Max(c.From.Y, c.To.Y) + t);
        }
        float pad = c.Kind == DrawKind.Glyph ? soft + c.FontSize * 0.5f : soft;
        return Rect.MinMax(c.Rect.X - pad, c.Rect.Y - pad, c.Rect.XMax + pad, c.Rect.YMax + pad);
    }

    internal void Clear()
    {
        // Drop references to sprites and textures of the last frame without touching the array's size.
        Array.Clear(_commands, 0, _count);
        _count = 0;
    }

    internal ref DrawCommand Add(DrawKind kind)
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }
}
