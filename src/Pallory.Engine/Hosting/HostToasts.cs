using System.Collections.Concurrent;
using System.Numerics;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.Engine.Hosting;

/// <summary>Short notices shown as a dark pill near the bottom of the window, one at a time, each for
/// <see cref="DisplaySeconds"/>; the widget is <c>Host/Toast</c> with its text in <c>Host/Toast/Text</c>.
/// <see cref="Show"/> may be called from any thread; the rest runs on the main thread.</summary>
public sealed class HostToasts : IToastService
{
    public const float DisplaySeconds = 2.5f;
    private const float FadeSeconds = 0.2f;
    private const int HistoryLimit = 50;
    private const float FontSize = 22, PadX = 22, PadY = 12, Lift = 150, MaxWidthShare = 0.8f;

    private readonly ConcurrentQueue<string> _pending = new();
    private readonly List<string> _history = new();
    private readonly SceneObject _pill;
    private readonly CanvasGroup _fade;
    private readonly Image _background;
    private readonly Text _text;
    private string? _current;
    private float _age;
    private readonly List<Rect> _keepClear = new();

    internal HostToasts(SceneObject canvas)
    {
        _pill = HostOverlays.Child(canvas, "Toast");
        _fade = _pill.AddComponent<CanvasGroup>();
        _fade.BlocksRaycasts = false;
        _background = HostOverlays.Fill(_pill, new Color32(32, 32, 36, 230));
        var label = HostOverlays.Child(_pill, "Text");
        _text = HostOverlays.Label(label, FontSize, bold: false, Color.white, TextAlignment.Top, maxLines: 4);
        _pill.SetActive(false);
    }

    private const float ClearGap = 12;

    // Moves the pill up past every marked widget it would overlap, lowest first, so it ends just above the
    // stack of controls at the bottom (or above a dialog's buttons). Never above the window's top.
    private float ClearOfMarked(Scene? scene, Rect? alsoClear, float scale, float x, float y, float width, float height)
    {
        if (scene is null || scale <= 0) return y;
        _keepClear.Clear();
        KeepClearOfNotices.Collect(scene, _keepClear);
        if (alsoClear is { Width: > 0, Height: > 0 } extra) _keepClear.Add(extra);
        _keepClear.Sort((a, b) => b.YMax.CompareTo(a.YMax));
        for (int i = 0; i < _keepClear.Count; i++)
        {
            var r = _keepClear[i];
            var mine = new Rect(x, y, width, height);
            var theirs = new Rect(r.X / scale, r.Y / scale, r.Width / scale, r.Height / scale);
            var padded = new Rect(theirs.X, theirs.Y - ClearGap, theirs.Width, theirs.Height + 2 * ClearGap);
            if (mine.Overlaps(padded)) y = theirs.Y - ClearGap - height;
        }
        return MathF.Max(ClearGap, y);
    }

    internal void BringToFront() => _pill.Transform.SetAsLastSibling();

    public void Show(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        _pending.Enqueue(text);
    }

    /// <summary>The notice on screen now, if any.</summary>
    public string? Current => _current;

    /// <summary>Screen rectangle of the current notice's pill (valid while <see cref="Current"/> is set).</summary>
    public Rect CurrentRect => _pill.RectTransform!.GetScreenRect();

    /// <summary>Every notice shown so far, oldest first (the last <c>50</c>), for the UI dump.</summary>
    public IReadOnlyList<string> History => _history;

    /// <summary>Advances the queue by <paramref name="deltaSeconds"/> and lays the current pill out on a canvas of
    /// <paramref name="canvas"/> units (<paramref name="scale"/> window pixels each), above whatever
    /// <paramref name="scene"/> marks with <see cref="KeepClearOfNotices"/> and above <paramref name="alsoClear"/>
    /// (window pixels: the host's own open sheet).</summary>
    internal void Step(float deltaSeconds, Vector2 canvas, float scale = 1, Scene? scene = null, Rect? alsoClear = null)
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
            _text.Value = next;
        }
        if (_current is null)
        {
            if (_pill.ActiveSelf) _pill.SetActive(false);
            return;
        }
        if (!_pill.ActiveSelf) _pill.SetActive(true);

        var size = _text.Measure(canvas.X * MaxWidthShare - 2 * PadX);
        float width = size.X + 2 * PadX, height = size.Y + 2 * PadY;
        var pill = _pill.RectTransform!;
        float x = (canvas.X - width) / 2;
        float y = ClearOfMarked(scene, alsoClear, scale, x, canvas.Y - Lift - height, width, height);
        HostOverlays.PlaceTopLeft(pill, x, y, width, height);
        _background.CornerRadius = height / 2;
        // A hair wider than measured, so that rounding can never break the measured lines differently.
        HostOverlays.PlaceTopLeft(_text.RectTransform!, PadX - 0.01f, PadY, size.X + 0.02f, size.Y);
        float fadeIn = Math.Clamp(_age / FadeSeconds, 0, 1), fadeOut = Math.Clamp((DisplaySeconds - _age) / FadeSeconds, 0, 1);
        _fade.Alpha = Math.Min(fadeIn, fadeOut);
    }
}
