/*
 * Shows a title and text to share in a sheet that slides up from the bottom of the window, and
 * carries out the button the user picks. Share only stores a request; the next Update takes it,
 * advances the slide, places the rectangles and then tests the input against them. A chosen button
 * leads through Choose to the clipboard or the URL opener, and then to Close. Draw paints what the
 * last Update laid out, so Update has to come first in each frame.
 */
using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Desktop.Rendering;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Overlays;

using Color = Raylib_cs.Color;

/// <summary>The desktop's share sheet: an in-app bottom sheet over the scene with the shared title and text and the
/// choices Copy, Open in mail and Close. While it is open it owns the pointer and the keyboard; Escape or a click on the
/// dimmed scene closes it.</summary>
public sealed class HostShareSheet : IShareSheet
{
    private const float SlideSeconds = 0.18f;

    public enum Choice { Copy, Mail, Close }

    public readonly record struct ButtonInfo(Choice Choice, string Label, string Name, Rectangle Rect);

    /// <summary>
    /// Opening progress from 0 to 1, linear in time, is kept in _open; Layout eases it for the
    /// position, while Draw uses it as it is for the dimming.
    /// </summary>
    private readonly IClipboard _clipboard;
    private readonly IUrlOpener _urls;
    private readonly IToastService _toasts;
    private readonly ILogger _logger;
    private readonly TextBlock _titleBlock = new();
    private readonly TextBlock _textBlock = new();
    private readonly ButtonInfo[] _buttons = new ButtonInfo[3];
    /// <summary>
    /// Holds at most one request: a second Share before the next Update replaces the first. Read
    /// and written only under _gate.
    /// </summary>
    private (string Title, string Text)? _requested;
    private readonly object _gate = new();
    private readonly TextBlock _label = new();
    private float _open;
    private float _scale = 1;
    /// <summary>
    /// Index in _buttons of the button the pointer went down on, or -1 for none. It decides both
    /// the pressed look and whether a release counts as a click.
    /// </summary>
    private int _pressed = -1;

    private Color _accent = new(255, 252, 0, 255), _accentPressed = new(242, 214, 0, 255), _ink = new(22, 22, 26, 255);

    /// <summary>Colours of the main button and the text, to match the app's look.</summary>
    public void SetColours(Color32 accent, Color32 accentPressed, Color32 ink)
    {
        _accent = new Color(accent.r, accent.g, accent.b, accent.a);
        _accentPressed = new Color(accentPressed.r, accentPressed.g, accentPressed.b, accentPressed.a);
        _ink = new Color(ink.r, ink.g, ink.b, ink.a);
    }

    public HostShareSheet(IClipboard clipboard, IUrlOpener urls, IToastService toasts, ILogger logger)
    {
        _clipboard = clipboard;
        _urls = urls;
        _toasts = toasts;
        _logger = logger;
    }

    /// <summary>
    /// A non-null title is what marks the sheet as open, so an empty title still opens it.
    /// </summary>
    public bool IsOpen => Title is not null;
    public string? Title { get; private set; }
    public string? Text { get; private set; }
    public Rectangle SheetRect { get; private set; }
    public Rectangle TitleRect { get; private set; }
    public Rectangle TextRect { get; private set; }
    /// <summary>
    /// While the sheet is open this is the live array, whose entries each Layout replaces; a caller
    /// that keeps it sees later positions.
    /// </summary>
    public IReadOnlyList<ButtonInfo> Buttons => IsOpen ? _buttons : [];

    public void Share(string title, string text)
    {
        // Nulls become empty strings here, because a null Title would leave the sheet closed.
        lock (_gate) _requested = (title ?? "", text ?? "");
    }

    /// <summary>The address "Open in mail" opens: a mailto link with the title as subject and the text as body.</summary>
    public static string MailLink(string title, string text)
    {
        // Mail clients expect CRLF line breaks in a mailto body.
        string body = text.Replace("\r\n", "\n").Replace("\n", "\r\n");
        // Escaping keeps a "&" in the title (%26) from ending the subject early. Line breaks are
        // reduced to LF before becoming CRLF, so an existing CRLF does not turn into CR CR LF;
        // each ends up as %0D%0A.
        var link = new StringBuilder("mailto:?subject=").Append(Uri.EscapeDataString(title))
            .Append("&body=").Append(Uri.EscapeDataString(body));
        return link.ToString();
    }

    /// <summary>Takes a pending request, lays the sheet out and handles this frame's input. Returns true while the
    /// sheet is open, i.e. the scene must not receive this frame's input.</summary>
    public bool Update(InputFrame input, float deltaSeconds, Vector2 screen, float scale, IFontMetrics metrics)
    {
        lock (_gate)
        {
            // A request that arrives while the sheet is open replaces its content, restarts the
            // slide and drops a press in progress.
            if (_requested is { } request)
            {
                _requested = null;
                Title = request.Title;
                Text = request.Text;
                _open = 0;
                _pressed = -1;
            }
        }
        if (!IsOpen) return false;
        _open = Math.Min(1, _open + deltaSeconds / SlideSeconds);
        // Must run before the hit tests below, since the buttons move with the slide and a new
        // request changes their places.
        Layout(screen, scale, metrics);

        // Closing still returns true, so the key or click that closed the sheet does not also
        // reach the scene.
        if (input.KeysDown.Contains(Key.Escape)) { Close(); return true; }
        if (input.PointerDown)
        {
            _pressed = HitButton(input.PointerPosition);
            if (_pressed < 0 && !Contains(SheetRect, input.PointerPosition)) { Close(); return true; }
        }
        // Handled after the press, so a click whose down and up arrive in one frame still works.
        // Releasing off the pressed button chooses nothing.
        if (input.PointerUp)
        {
            int released = HitButton(input.PointerPosition);
            if (released >= 0 && released == _pressed) Choose(_buttons[released].Choice);
            _pressed = -1;
        }
        return true;
    }

    private void Choose(Choice choice)
    {
        string title = Title ?? "", text = Text ?? "";
        switch (choice)
        {
            case Choice.Copy:
                _clipboard.SetText(text);
                _toasts.Show("Copied to clipboard");
                break;
            case Choice.Mail:
                if (!_urls.Open(MailLink(title, text))) _logger.LogWarning("The mail link could not be opened");
                break;
        }
        // Every choice ends here, even a mail link that failed to open; Close needs no case of its
        // own.
        Close();
    }

    private void Close()
    {
        Title = null;
        Text = null;
        _pressed = -1;
    }

    private int HitButton(Vector2 point)
    {
        for (int i = 0; i < _buttons.Length; i++)
            if (Contains(_buttons[i].Rect, point)) return i;
        return -1;
    }

    /// <summary>
    /// Left and top edges count as inside, right and bottom do not, so rectangles that touch never
    /// both claim a point.
    /// </summary>
    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    private void Layout(Vector2 screen, float scale, IFontMetrics metrics)
    {
        float pad = 28 * scale;
        float contentWidth = screen.X - 2 * pad;
        _titleBlock.Layout(Title ?? "", 30 * scale, true, contentWidth, metrics, maxLines: 2);
        _textBlock.Layout(Text ?? "", 22 * scale, false, contentWidth, metrics, maxLines: 10);
        float buttonHeight = 64 * scale, gap = 12 * scale;
        // At scale 1 the fixed parts add up to 326, to which the heights of the title and text are
        // added.
        float height = pad + 14 * scale + _titleBlock.Height + 14 * scale + _textBlock.Height + 26 * scale
                       + 3 * buttonHeight + 2 * gap + pad;
        height = Math.Min(height, screen.Y * 0.9f);
        // Ease-out: halfway through the time, 1 - 0.5 * 0.5 = 0.75 of the sheet is already
        // showing.
        float eased = 1 - (1 - _open) * (1 - _open);
        float top = screen.Y - height * eased;
        SheetRect = new Rectangle(0, top, screen.X, height);
        float y = top + pad + 14 * scale;
        TitleRect = new Rectangle(pad, y, contentWidth, _titleBlock.Height);
        y += _titleBlock.Height + 14 * scale;
        TextRect = new Rectangle(pad, y, contentWidth, _textBlock.Height);
        // Counted up from the sheet's bottom edge, so the buttons stay inside the sheet when the
        // 90% cap shortens it.
        y = top + height - pad - 3 * buttonHeight - 2 * gap;
        _buttons[0] = new ButtonInfo(Choice.Copy, "Copy", "CopyButton", new Rectangle(pad, y, contentWidth, buttonHeight));
        _buttons[1] = new ButtonInfo(Choice.Mail, "Open in mail", "MailButton", new Rectangle(pad, y + buttonHeight + gap, contentWidth, buttonHeight));
        _buttons[2] = new ButtonInfo(Choice.Close, "Close", "CloseButton", new Rectangle(pad, y + 2 * (buttonHeight + gap), contentWidth, buttonHeight));
        // Kept for Draw, which gets no scale and must match these rectangles.
        _scale = scale;
    }

    public void Draw(IDrawBackend backend, IFontMetrics metrics, Vector2 screen)
    {
        if (!IsOpen) return;
        float s = _scale;
        backend.FillRect(new Rectangle(0, 0, screen.X, screen.Y), 0, new Color((byte)0, (byte)0, (byte)0, (byte)(115 * _open)));
        var sheet = SheetRect;
        float radius = 26 * s;
        // Extend below the window so only the top corners show rounded.
        backend.FillRect(new Rectangle(sheet.X, sheet.Y, sheet.Width, sheet.Height + radius * 2), radius, Color.White);
        backend.FillRect(new Rectangle(sheet.X + sheet.Width / 2 - 22 * s, sheet.Y + 12 * s, 44 * s, 5 * s), 2.5f * s, new Color(210, 210, 214, 255));
        _titleBlock.Draw(backend, metrics, new Vector2(TitleRect.X, TitleRect.Y), _ink);
        _textBlock.Draw(backend, metrics, new Vector2(TextRect.X, TextRect.Y), new Color(70, 70, 78, 255));
        for (int i = 0; i < _buttons.Length; i++)
        {
            var b = _buttons[i];
            bool pressed = i == _pressed;
            switch (b.Choice)
            {
                case Choice.Copy:
                    backend.FillRect(b.Rect, b.Rect.Height / 2, pressed ? _accentPressed : _accent);
                    break;
                case Choice.Mail:
                    backend.FillRect(b.Rect, b.Rect.Height / 2, pressed ? new Color(236, 236, 240, 255) : Color.White);
                    backend.StrokeRect(b.Rect, b.Rect.Height / 2, 2 * s, _ink);
                    break;
                default:
                    if (pressed) backend.FillRect(b.Rect, b.Rect.Height / 2, new Color(236, 236, 240, 255));
                    break;
            }
            // One block serves all the labels, so each is laid out just before it is drawn; its
            // height then centres it in the button.
            _label.Layout(b.Label, 24 * s, true, b.Rect.Width, metrics, maxLines: 1);
            float textY = b.Rect.Y + (b.Rect.Height - _label.Height) / 2;
            _label.Draw(backend, metrics, new Vector2(b.Rect.X, textY), _ink, b.Rect.Width);
        }
    }
}
