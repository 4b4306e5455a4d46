namespace Pallory.Engine.Rendering;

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
