using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.Engine.Hosting;

/// <summary>The desktop's share sheet: a bottom sheet over the scene (<c>Host/ShareSheet</c>) with the shared title
/// and text and the buttons Copy, Open in mail and Close, above a dimmed backdrop (<c>Host/Backdrop</c>) that keeps
/// the pointer from the scene. While it is open the keyboard is the sheet's too; Escape or a press on the backdrop
/// closes it.</summary>
public sealed class HostShareSheet : IShareSheet
{
    private const float SlideSeconds = 0.18f;
    private const float Pad = 28, Gap = 14, TextToButtons = 26, ButtonHeight = 64, ButtonGap = 12, Radius = 26;
    private const float MaxHeightShare = 0.9f;
    private static readonly Color32 Pressed = new(236, 236, 240, 255);

    public enum Choice { Copy, Mail, Close }

    /// <summary>Shown when no mail program took the mail: the text the user meant to send is on the clipboard instead.</summary>
    public const string MailFailedNotice = "Could not open mail \u2014 the text has been copied to the clipboard";

    private readonly IClipboard _clipboard;
    private readonly IUrlOpener _urls;
    private readonly IToastService _toasts;
    private readonly ILogger _logger;
    private readonly HostOverlayOptions _look;
    private readonly object _gate = new();
    private (string Title, string Text)? _requested;
    private float _open;
    private Rect _sheetRect;

    private readonly SceneObject _backdrop, _sheet;
    private readonly Image _dim, _background, _grabber;
    private readonly Text _title, _text;
    private readonly (Choice Choice, Button Button, Image Background)[] _buttons;

    internal HostShareSheet(SceneObject canvas, IClipboard clipboard, IUrlOpener urls, IToastService toasts, ILogger logger, HostOverlayOptions look)
    {
        _clipboard = clipboard;
        _urls = urls;
        _toasts = toasts;
        _logger = logger;
        _look = look;

        _backdrop = HostOverlays.Child(canvas, "Backdrop");
        HostOverlays.Stretch(_backdrop.RectTransform!);
        _dim = HostOverlays.Fill(_backdrop, new Color(0, 0, 0, 0), raycastTarget: true);

        _sheet = HostOverlays.Child(canvas, "ShareSheet");
        // The white sheet reaches below the window, so that only its top corners show rounded.
        _background = HostOverlays.Fill(HostOverlays.Child(_sheet, "Background"), Color.white, Radius, raycastTarget: true);
        _grabber = HostOverlays.Fill(HostOverlays.Child(_sheet, "Grabber"), new Color32(210, 210, 214, 255), 2.5f);
        _title = HostOverlays.Label(HostOverlays.Child(_sheet, "Title"), 30, bold: true, look.Ink, TextAlignment.TopLeft, maxLines: 2);
        _text = HostOverlays.Label(HostOverlays.Child(_sheet, "Text"), 22, bold: false, new Color32(70, 70, 78, 255), TextAlignment.TopLeft, maxLines: 10);
        _buttons =
        [
            MakeButton(Choice.Copy, "CopyButton", "Copy"),
            MakeButton(Choice.Mail, "MailButton", "Open in mail"),
            MakeButton(Choice.Close, "CloseButton", "Close"),
        ];
        var mail = _buttons[1].Background;
        mail.OutlineColor = look.Ink;
        mail.OutlineWidth = 2;

        _backdrop.SetActive(false);
        _sheet.SetActive(false);
    }

    private (Choice, Button, Image) MakeButton(Choice choice, string name, string label)
    {
        var o = HostOverlays.Child(_sheet, name);
        var button = o.AddComponent<Button>();
        // The background is a child, so the button tints nothing: its held colours are the sheet's own.
        var background = HostOverlays.Fill(HostOverlays.Child(o, "Background"), Color.white, ButtonHeight / 2, raycastTarget: true);
        HostOverlays.Stretch(background.RectTransform!);
        var text = HostOverlays.Label(HostOverlays.Child(o, "Label"), 24, bold: true, _look.Ink, TextAlignment.Center, maxLines: 1);
        HostOverlays.Stretch(text.RectTransform!);
        text.Value = label;
        button.OnClick.AddListener(() => Choose(choice));
        return (choice, button, background);
    }

    public bool IsOpen { get; private set; }
    public string? Title { get; private set; }
    public string? Text { get; private set; }

    /// <summary>The sheet's rectangle in window pixels as last laid out.</summary>
    public Rect SheetRect => _sheetRect;

    public void Share(string title, string text)
    {
        lock (_gate) _requested = (title ?? "", text ?? "");
    }

    /// <summary>The address "Open in mail" opens: a mailto link with the title as subject and the text as body.</summary>
    public static string MailLink(string title, string text)
    {
        // Mail clients expect CRLF line breaks in a mailto body.
        string body = text.Replace("\r\n", "\n").Replace("\n", "\r\n");
        var link = new StringBuilder("mailto:?subject=").Append(Uri.EscapeDataString(title))
            .Append("&body=").Append(Uri.EscapeDataString(body));
        return link.ToString();
    }

    /// <summary>Takes a pending request, lays the sheet out on a canvas of <paramref name="canvas"/> units
    /// (<paramref name="pixelsPerUnit"/> window pixels each) and handles what this frame's input means to it alone
    /// (Escape, a press beside the sheet). True when that input is used up: the frame must not pass it on.</summary>
    internal bool Step(InputFrame input, float deltaSeconds, Vector2 canvas, float pixelsPerUnit)
    {
        lock (_gate)
        {
            if (_requested is { } request)
            {
                _requested = null;
                Title = request.Title;
                Text = request.Text;
                _title.Value = request.Title;
                _text.Value = request.Text;
                _open = 0;
                IsOpen = true;
                _backdrop.SetActive(true);
                _sheet.SetActive(true);
            }
        }
        if (!IsOpen) return false;
        _open = Math.Min(1, _open + deltaSeconds / SlideSeconds);
        Layout(canvas, pixelsPerUnit);

        if (input.KeysDown.Contains(Key.Escape)) { Close(); return true; }
        if (input.PointerDown && !_sheetRect.Contains(input.PointerPosition)) { Close(); return true; }
        return false;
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
                // A desktop opener may start and fail later (xdg-open without a mail program); either way the text
                // goes on the clipboard, as a mailto link it would be of no use there.
                string link = MailLink(title, text);
                if (!_urls.Open(link, _ => MainThread.Context.Post(__ => MailFailed(text), null))) MailFailed(text);
                break;
        }
        Close();
    }

    private void MailFailed(string text)
    {
        _logger.LogWarning("The mail link could not be opened; the shared text was copied to the clipboard instead");
        _clipboard.SetText(text);
        _toasts.Show(MailFailedNotice);
    }

    private void Close()
    {
        IsOpen = false;
        Title = null;
        Text = null;
        _backdrop.SetActive(false);
        _sheet.SetActive(false);
    }

    private void Layout(Vector2 canvas, float pixelsPerUnit)
    {
        // On a wide window the sheet still spans it, but its text and buttons keep to a centred column of the
        // reference width, as the scene's own sheets do: a line of text or a button across a whole desktop is hard to read.
        float column = Math.Min(canvas.X, _look.ReferenceResolution.X);
        float left = (canvas.X - column) / 2 + Pad;
        float contentWidth = column - 2 * Pad;
        float titleHeight = _title.Measure(contentWidth).Y;
        float textHeight = _text.Measure(contentWidth).Y;
        float height = Pad + Gap + titleHeight + Gap + textHeight + TextToButtons + 3 * ButtonHeight + 2 * ButtonGap + Pad;
        height = Math.Min(height, canvas.Y * MaxHeightShare);
        float eased = 1 - (1 - _open) * (1 - _open);
        float top = canvas.Y - height * eased;
        _sheetRect = new Rect(0, top * pixelsPerUnit, canvas.X * pixelsPerUnit, height * pixelsPerUnit);
        _dim.Color = new Color(0, 0, 0, 115 / 255f * _open);

        HostOverlays.PlaceTopLeft(_sheet.RectTransform!, 0, top, canvas.X, height);
        HostOverlays.PlaceTopLeft(_background.RectTransform!, 0, 0, canvas.X, height + 2 * Radius);
        HostOverlays.PlaceTopLeft(_grabber.RectTransform!, canvas.X / 2 - 22, 12, 44, 5);
        float y = Pad + Gap;
        HostOverlays.PlaceTopLeft(_title.RectTransform!, left, y, contentWidth, titleHeight);
        y += titleHeight + Gap;
        HostOverlays.PlaceTopLeft(_text.RectTransform!, left, y, contentWidth, textHeight);
        y = height - Pad - 3 * ButtonHeight - 2 * ButtonGap;
        for (int i = 0; i < _buttons.Length; i++)
        {
            var (choice, button, background) = _buttons[i];
            HostOverlays.PlaceTopLeft(button.SceneObject.RectTransform!, left, y + i * (ButtonHeight + ButtonGap), contentWidth, ButtonHeight);
            bool held = button.IsPressed;
            background.Color = choice switch
            {
                Choice.Copy => held ? _look.AccentPressed : _look.Accent,
                Choice.Mail => held ? Pressed : Color.white,
                _ => held ? Pressed : new Color(1, 1, 1, 0),
            };
        }
    }
}
