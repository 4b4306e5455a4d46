/*
 * Tests the share sheet and the toasts that a host draws in an overlay above the running scene.
 * The constructor puts one button over the whole scene and counts its clicks, so each test can
 * tell whether a pointer press was taken by the overlay or fell through. Tests open the sheet or
 * show a toast, run frames so that it moves into place, then find its widgets by name and click at
 * their measured centres. Results are read from the host's clipboard, its recorded URLs and the
 * current toast.
 */
using System.Numerics;
using Pallory.Engine.Hosting;
using Pallory.Engine.Platform;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.Hosting;

/// <summary>The host's own toasts and share sheet: engine widgets over the scene, driven through the shared frame
/// step exactly as the window drives them.</summary>
[Collection(EngineStatics.Collection)]
public sealed class HostOverlayTests : IDisposable
{
    private static readonly Vector2 Screen = new(480, 860);
    private readonly HeadlessHost _host;
    private readonly Button _sceneButton;
    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at 0 every time.
    /// </summary>
    private int _sceneClicks;

    public HostOverlayTests()
    {
        var scene = new Scene();
        var canvas = scene.CreateUiObject("Pallory");
        canvas.AddComponent<Canvas>();
        var button = scene.CreateUiObject("Behind", canvas);
        // Filling the canvas makes any point of the window a hit on this button unless something
        // above takes the pointer.
        button.RectTransform!.StretchToParent();
        button.AddComponent<Image>();
        _sceneButton = button.AddComponent<Button>();
        _sceneButton.OnClick.AddListener(() => _sceneClicks++);
        _host = new HeadlessHost(scene, screenSize: Screen);
        // One frame runs before any test starts, so that the first click meets a scene that has
        // already been through a frame.
        _host.Frame();
    }

    public void Dispose() => _host.Dispose();

    private HostShareSheet Sheet => _host.ShareSheet;
    private MemoryClipboard Clipboard => (MemoryClipboard)_host.Services.Clipboard;
    private RecordingUrlOpener Urls => _host.Services.RecordedUrls!;

    /// <summary>
    /// Callers measure widgets right after this, so it returns only when the slide is over; a
    /// centre read earlier would belong to a sheet still moving.
    /// </summary>
    private void Open(string title = "Pallory", string text = "Join me on Pallory with my code ABC-1234")
    {
        Sheet.Share(title, text);
        _host.RunFrames(20); // slide in fully
    }

    /// <summary>
    /// Looks at direct children only, and Single throws if the name is missing or occurs twice, so
    /// a renamed widget fails here and not at a later assertion.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name) =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject).Single(o => o.Name == name);

    /// <summary>
    /// The sheet hangs under the first root of the overlay, which is separate from the scene under
    /// test.
    /// </summary>
    private SceneObject SheetWidget(string name) => Child(Child(_host.Overlay.RootObjects[0], "ShareSheet"), name);

    private Vector2 Centre(string name) => SheetWidget(name).RectTransform!.GetScreenRect().Center;

    [Fact]
    public void An_open_sheet_keeps_pointer_and_keys_from_the_scene_until_it_closes()
    {
        // Proves first that the scene button is reachable at this point; without that, the
        // unchanged count below would show nothing.
        _host.ClickAt(new Vector2(240, 400));
        Assert.Equal(1, _sceneClicks);
        Open();
        Assert.True(Sheet.IsOpen);
        _host.ClickAt(Centre("Title")); // on the sheet, not on a button
        Assert.True(Sheet.IsOpen);
        Assert.Equal(1, _sceneClicks);
        _host.PressKey(Key.Escape); // the Escape that closes it is the sheet's too
        Assert.False(Sheet.IsOpen);
        // The scene polls keys through the static Input, so the key has to be gone from there as
        // well once the sheet has used it.
        Assert.False(Input.GetKeyDown(Key.Escape));
        // The same point as at the start now reaches the scene again.
        _host.ClickAt(new Vector2(240, 400));
        Assert.Equal(2, _sceneClicks);
    }

    [Fact]
    public void Copy_puts_the_text_on_the_clipboard_tells_so_and_closes()
    {
        Open(text: "code ABC-1234");
        _host.ClickAt(Centre("CopyButton"));
        Assert.Equal("code ABC-1234", Clipboard.GetText());
        Assert.False(Sheet.IsOpen);
        // The toast is read after one more frame, whereas the sheet already counts as closed
        // straight after the click.
        _host.Frame();
        Assert.Equal("Copied to clipboard", _host.Toasts.Current);
        Assert.Equal(0, _sceneClicks);
    }

    [Fact]
    public void Open_in_mail_opens_a_mailto_link_with_title_and_text_encoded()
    {
        // The text holds characters that would break the link if left raw: & would begin a new
        // parameter, and the line feed has to become %0D%0A. Spaces become %20, not +.
        Open("Pallory & friends", "Line one\nJoin: https://x.example/?a=1&b=2");
        _host.ClickAt(Centre("MailButton"));
        var link = Assert.Single(Urls.Opened);
        Assert.Equal("mailto:?subject=Pallory%20%26%20friends&body=Line%20one%0D%0AJoin%3A%20https%3A%2F%2Fx.example%2F%3Fa%3D1%26b%3D2", link);
        Assert.False(Sheet.IsOpen);
    }

    [Fact]
    public void A_press_that_ends_elsewhere_does_nothing_and_a_press_beside_the_sheet_closes_it()
    {
        Open();
        // The offset between the two centres makes the press land on Copy and the release on Mail.
        // Neither may act, so both the clipboard and the URL list stay empty.
        _host.Drag(SheetWidget("CopyButton").RectTransform!, Centre("MailButton") - Centre("CopyButton"), frames: 2);
        Assert.True(Sheet.IsOpen);
        Assert.Empty(Urls.Opened);
        Assert.Equal("", Clipboard.GetText());

        _host.ClickAt(new Vector2(240, 50)); // on the dimmed scene above the sheet
        Assert.False(Sheet.IsOpen);
        // The press that closes the sheet is used up by it and must not click the scene button as
        // well.
        Assert.Equal(0, _sceneClicks);
    }

    [Fact]
    public void The_sheet_lays_its_buttons_out_inside_itself_at_the_bottom_of_the_window()
    {
        Open();
        var sheet = Sheet.SheetRect;
        Assert.Equal(Screen.Y, sheet.YMax, 1);
        Assert.Equal(Screen.X, sheet.Width, 1);
        // Starts at the sheet's top edge and then moves to each widget's lower edge, so one
        // comparison checks both that the first lies inside and that the following ones do not
        // overlap. The 0.01 absorbs float error.
        float previous = sheet.Y;
        foreach (var name in new[] { "Title", "Text", "CopyButton", "MailButton", "CloseButton" })
        {
            var r = SheetWidget(name).RectTransform!.GetScreenRect();
            Assert.True(r.Y >= previous - 0.01f && r.YMax <= sheet.YMax + 0.01f, $"{name} at {r} in {sheet}");
            previous = r.YMax;
        }
    }

    [Fact]
    public void On_a_wide_window_the_sheet_spans_it_and_its_text_and_buttons_keep_to_a_centred_phone_column()
    {
        // The same height, so the same scale: a window of the reference proportions and one as wide as a desktop.
        var phone = SheetLayout(new Vector2(540f * 1080 / 960, 1080));
        // The phone window is 540 * 1080 / 960 = 607.5 wide. Since both windows are 1080 high,
        // widths and heights can be compared without rescaling, and only the horizontal place may
        // differ: the column's centre moves to 960.
        var wide = SheetLayout(new Vector2(1920, 1080));
        Assert.Equal(1920, wide.Sheet.Width, 1);
        foreach (var (name, onPhone) in phone.Parts)
        {
            var r = wide.Parts[name];
            Assert.Equal(onPhone.Width, r.Width, 1);
            Assert.Equal(onPhone.Y, r.Y, 1);
            Assert.Equal(1920 / 2f, r.Center.X, 1);
        }
    }

    /// <summary>
    /// Opens the sheet in a host of its own for the given window size. The rectangles are collected
    /// eagerly by ToDictionary, before the host is disposed on return.
    /// </summary>
    private static (Rect Sheet, Dictionary<string, Rect> Parts) SheetLayout(Vector2 screen)
    {
        var scene = new Scene();
        scene.CreateUiObject("Pallory").AddComponent<Canvas>();
        using var host = new HeadlessHost(scene, screenSize: screen);
        host.Frame();
        host.ShareSheet.Share("Pallory", "Join me on Pallory with my code ABC-1234 and get three extra posts");
        host.RunFrames(20);
        var sheet = Child(host.Overlay.RootObjects[0], "ShareSheet");
        return (host.ShareSheet.SheetRect, new[] { "Title", "Text", "CopyButton", "MailButton", "CloseButton" }
            .ToDictionary(n => n, n => Child(sheet, n).RectTransform!.GetScreenRect()));
    }

    [Fact]
    public void Toasts_queue_and_each_stays_for_its_time()
    {
        _host.Toasts.Show("first");
        _host.Toasts.Show("second");
        // Blank text is dropped: it neither shows nor enters the history.
        _host.Toasts.Show("   ");
        // Sixty frames of 0.1 s give 6 s, enough for both toasts to run out and leave null.
        _host.FrameSeconds = 0.1;
        var seen = new List<string?>();
        for (int i = 0; i < 60; i++)
        {
            _host.Frame();
            // Records changes only. The empty check comes first because seen[^1] would throw on an
            // empty list; as null may be the first value, it cannot serve as the start marker.
            if (seen.Count == 0 || seen[^1] != _host.Toasts.Current) seen.Add(_host.Toasts.Current);
        }
        Assert.Equal(new string?[] { "first", "second", null }, seen);
        Assert.Equal(new[] { "first", "second" }, _host.Toasts.History);
    }

    [Fact]
    public void A_toast_is_a_centred_pill_that_wraps_at_most_four_lines_and_takes_no_pointer()
    {
        // Eighty words are far more than four lines hold, so the text has to be cut and end in an
        // ellipsis.
        _host.Toasts.Show(string.Join(' ', Enumerable.Repeat("notice", 80)));
        _host.RunFrames(20);
        var pill = _host.Toasts.CurrentRect;
        Assert.Equal(Screen.X / 2, pill.Center.X, 1);
        Assert.True(pill.Width <= Screen.X * 0.8f + 0.5f, $"pill {pill}");
        var text = _host.Overlay.RootObjects[0].GetComponentInChildren<Text>()!;
        // The overlay also holds the sheet's texts, so this makes sure that the one found belongs
        // to the toast.
        Assert.Equal("Toast", text.SceneObject.Transform.Parent!.SceneObject.Name);
        Assert.Equal(4, text.TextInfo.LineCount);
        Assert.Equal('…', text.TextInfo.Characters[text.TextInfo.CharacterCount - 1].Character);
        _host.ClickAt(pill.Center);
        // The click went through the pill to the button behind it.
        Assert.Equal(1, _sceneClicks);
    }

    [Fact]
    public void A_toast_moves_above_every_marked_control_it_would_cover_and_only_while_that_is_shown()
    {
        var canvas = _sceneButton.SceneObject.Transform.Parent!.SceneObject;
        // Places a control by its distance from the canvas top, in canvas units; minus half the
        // width centres it.
        SceneObject Marked(string name, float top, float height, float width)
        {
            var o = _host.Scene.CreateUiObject(name, canvas);
            o.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(-width / 2, -top), new Vector2(width, height));
            o.AddComponent<Image>();
            o.AddComponent<KeepClearOfNotices>();
            return o;
        }
        _host.Toasts.Show("Username has been added to clipboard");
        _host.RunFrames(20);
        // The place the pill takes with nothing in its way, used both to position the obstacle and
        // as the target to return to.
        var free = _host.Toasts.CurrentRect;

        // A bottom bar, a floating button just above it, and a narrow side button the pill's band does not reach.
        var bar = Marked("Bar", 960 - 120, 120, 540);
        // GetScreenRect style values are in window pixels while Marked takes canvas units, so
        // free.Y is divided by the scale 860 / 960. The button starts 20 units above the pill's
        // top and is 66 high, so it must cover part of it.
        var floating = Marked("Floating", free.Y / (860f / 960) - 20, 66, 200);
        Marked("Side", 300, 60, 40).RectTransform!.AnchoredPosition = new Vector2(-270, -300);
        _host.RunFrames(2);
        var moved = _host.Toasts.CurrentRect;
        var floatingRect = floating.RectTransform!.GetScreenRect();
        Assert.True(moved.YMax < floatingRect.Y, $"pill {moved} over the floating button {floatingRect}");
        Assert.True(moved.Y > 0);
        // Guards the setup: if the two did not overlap, the pill would have had no need to avoid
        // this button.
        Assert.True(free.Overlaps(floatingRect), "the floating button was placed where the pill would be");

        floating.SetActive(false);
        // With both controls inactive their marks no longer count, and the same toast drops back.
        bar.SetActive(false);
        _host.RunFrames(2);
        Assert.Equal(free.Y, _host.Toasts.CurrentRect.Y, 1);
    }
}
