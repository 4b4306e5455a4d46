using System.Collections.Concurrent;
using System.Numerics;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Overlays;

using Color = Raylib_cs.Color;

/// <summary>Short notices drawn as dark pills near the bottom of the window, one at a time, each for
/// <see cref="DisplaySeconds"/>. <see cref="Show"/> may be called from any thread; the rest runs on the main thread.</summary>
public sealed class HostToasts : IToastService
{
    public const float DisplaySeconds = 2.5f;
    private const float FadeSeconds = 0.2f;
    private const int HistoryLimit = 50;

    private readonly ConcurrentQueue<string> _pending = new();
    private readonly List<string> _history = new();
    private readonly TextBlock _block = new();
    private string? _current;
    private float _age;
    private Rectangle _pill;

    public void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _pending.Enqueue(text);
    }

    /// <summary>The notice on screen now, if any.</summary>
    public string? Current => _current;

    /// <summary>Screen rectangle of the current notice's pill (valid while <see cref="Current"/> is set).</summary>
    public Rectangle CurrentRect => _pill;

    /// <summary>Every notice shown so far, oldest first (the last <c>50</c>), for the UI dump.</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>Advances the queue by <paramref name="deltaSeconds"/> and lays the current pill out.</summary>
    public void Update(float deltaSeconds, Vector2 screen, float scale, IFontMetrics metrics)
    {
        if (_current is not null)
        {
            _age += deltaSeconds;
            if (_age >= DisplaySeconds) _current = null;
        }
        if (_current is null && _pending.TryDequeue(out var next))
        {
            _current = next;
            _age = 0;
            _history.Add(next);
            if (_history.Count > HistoryLimit) _history.RemoveAt(0);
        }
        if (_current is null) return;

        float fontSize = 22 * scale;
        float padX = 22 * scale, padY = 12 * scale;
        _block.Layout(_current, fontSize, false, screen.X * 0.8f - 2 * padX, metrics, maxLines: 4);
        float width = _block.Width + 2 * padX, height = _block.Height + 2 * padY;
        _pill = new Rectangle((screen.X - width) / 2, screen.Y - 150 * scale - height, width, height);
    }

    public void Draw(IDrawBackend backend, IFontMetrics metrics, float scale)
    {
        if (_current is null) return;
        float fadeIn = Math.Clamp(_age / FadeSeconds, 0, 1), fadeOut = Math.Clamp((DisplaySeconds - _age) / FadeSeconds, 0, 1);
        float alpha = Math.Min(fadeIn, fadeOut);
        backend.FillRect(_pill, _pill.Height / 2, new Color((byte)32, (byte)32, (byte)36, (byte)(230 * alpha)));
        float padX = 22 * scale, padY = 12 * scale;
        _block.Draw(backend, metrics, new Vector2(_pill.X + padX, _pill.Y + padY), new Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)),
            _pill.Width - 2 * padX);
    }
}
