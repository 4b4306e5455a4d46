/*
 * Drives the share sheet and the toast queue without a window: each test fills the shared input
 * frame, steps the sheet by hand and checks what reached the in-memory clipboard, the recording
 * URL opener or the toasts. xUnit builds a new instance for each test, so these fields start fresh
 * every time. Within a test the input frame lives on between steps, so it has to be cleared before
 * the next one, or an old press counts again. Toasts have their own clock and move only when a
 * test updates them. The last test feeds a composed dump to the reader that the desktop tests use.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Pallory.Desktop.Tests.Harness;
using Pallory.Engine;
using Pallory.Engine.Desktop.Diagnostics;
using Pallory.Engine.Desktop.Overlays;
using Pallory.Engine.Platform;
using Pallory.Engine.Rendering;

namespace Pallory.Desktop.Tests;

/// <summary>The host's own toasts and share sheet, driven with input frames as the window would give them.</summary>
public sealed class HostOverlayTests
{
    private static readonly Vector2 Screen = new(480, 860);
    private readonly MemoryClipboard _clipboard = new();
    private readonly RecordingUrlOpener _urls = new();
    private readonly HostToasts _toasts = new();
    private readonly HostShareSheet _sheet;
    private readonly InputFrame _input = new();

    public HostOverlayTests() => _sheet = new HostShareSheet(_clipboard, _urls, _toasts, NullLogger.Instance);

    /// <summary>
    /// Runs one frame and returns whether the sheet claimed its input; true means the scene must
    /// not act on it.
    /// </summary>
    private bool Step(float dt = 1 / 60f) => _sheet.Update(_input, dt, Screen, 0.9f, FixedFontMetrics.Instance);

    /// <summary>
    /// Twenty steps of 1/60 s give the sheet a third of a second to arrive, so button positions
    /// read afterwards are the resting ones.
    /// </summary>
    private void Open(string title = "Pallory", string text = "Join me on Pallory with my code ABC-1234")
    {
        _sheet.Share(title, text);
        _input.Clear();
        for (int i = 0; i < 20; i++) Step(); // slide in fully
    }

    /// <summary>
    /// A click takes two frames, press then release, since the sheet acts only when both fall on
    /// the same button. The second frame sets no position of its own.
    /// </summary>
    private void ClickAt(Vector2 p)
    {
        _input.Clear();
        _input.PointerPosition = p;
        _input.PointerDown = true;
        _input.PointerHeld = true;
        Step();
        _input.Clear();
        _input.PointerUp = true;
        Step();
        _input.Clear();
    }

    /// <summary>
    /// Throws unless exactly one button has this name, so a renamed or doubled button fails here.
    /// </summary>
    private Vector2 Centre(string name)
    {
        var r = _sheet.Buttons.Single(b => b.Name == name).Rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    [Fact]
    public void An_open_sheet_takes_the_input_away_from_the_scene_until_it_closes()
    {
        Assert.False(Step());
        Open();
        Assert.True(_sheet.IsOpen);
        Assert.True(Step());
        _input.KeysDown.Add(Key.Escape);
        Assert.True(Step()); // the Escape that closes it is the sheet's too
        Assert.False(_sheet.IsOpen);
        // Without this the Escape would still be in the frame for the next step.
        _input.Clear();
        Assert.False(Step());
    }

    [Fact]
    public void Copy_puts_the_text_on_the_clipboard_tells_so_and_closes()
    {
        Open(text: "code ABC-1234");
        ClickAt(Centre("CopyButton"));
        Assert.Equal("code ABC-1234", _clipboard.GetText());
        Assert.False(_sheet.IsOpen);
        // The sheet only queues its notice; an update brings it up as the current one.
        _toasts.Update(0.01f, Screen, 1, FixedFontMetrics.Instance);
        Assert.Equal("Copied to clipboard", _toasts.Current);
    }

    [Fact]
    public void Open_in_mail_opens_a_mailto_link_with_title_and_text_encoded()
    {
        Open("Pallory & friends", "Line one\nJoin: https://x.example/?a=1&b=2");
        ClickAt(Centre("MailButton"));
        var link = Assert.Single(_urls.Opened);
        // Within the values "&" becomes %26, so it cannot start a new mail field, and the single
        // "\n" becomes %0D%0A, the line break mailto links use.
        Assert.Equal("mailto:?subject=Pallory%20%26%20friends&body=Line%20one%0D%0AJoin%3A%20https%3A%2F%2Fx.example%2F%3Fa%3D1%26b%3D2", link);
        Assert.False(_sheet.IsOpen);
    }

    [Fact]
    public void A_press_that_ends_elsewhere_does_nothing_and_a_click_beside_the_sheet_closes_it()
    {
        Open();
        // Pressed on Copy, released on Mail: neither may act, and the sheet stays open.
        _input.PointerPosition = Centre("CopyButton");
        _input.PointerDown = true;
        Step();
        _input.Clear();
        _input.PointerPosition = Centre("MailButton");
        _input.PointerUp = true;
        Step();
        Assert.True(_sheet.IsOpen);
        Assert.Empty(_urls.Opened);
        Assert.Equal("", _clipboard.GetText());

        ClickAt(new Vector2(240, 50)); // on the dimmed scene above the sheet
        Assert.False(_sheet.IsOpen);
    }

    [Fact]
    public void Toasts_queue_and_each_stays_for_its_time()
    {
        _toasts.Show("first");
        _toasts.Show("second");
        // Blank text is dropped: it neither shows nor enters the history.
        _toasts.Show("   ");
        var seen = new List<string?>();
        for (float t = 0; t < 6; t += 0.1f)
        {
            _toasts.Update(0.1f, Screen, 1, FixedFontMetrics.Instance);
            // Records changes only, so about sixty updates shrink to three entries; the closing
            // null shows that both toasts ran out within six seconds.
            if (seen.Count == 0 || seen[^1] != _toasts.Current) seen.Add(_toasts.Current);
        }
        Assert.Equal(new string?[] { "first", "second", null }, seen);
        Assert.Equal(new[] { "first", "second" }, _toasts.History);
    }

    [Fact]
    public void The_dump_carries_the_scene_and_the_overlays_where_the_test_reader_finds_them()
    {
        _toasts.Show("Invalid email address or password");
        _toasts.Update(0.01f, Screen, 1, FixedFontMetrics.Instance);
        Open();
        const string scene = """{"scene":"Main","widgets":[{"type":"Button","path":"Canvas/Welcome/SignUpButton","rect":{"x":10,"y":20,"width":100,"height":40},"active":true,"visible":true,"interactable":false,"text":"Sign up"}]}""";
        var json = new UiDumpWriter(Path.GetTempFileName(), NullLogger.Instance).Compose(scene, _toasts, _sheet, 480, 860);

        var snapshot = UiSnapshot.Parse(json);
        Assert.Equal((480, 860), (snapshot.WindowWidth, snapshot.WindowHeight));
        var button = Assert.Single(snapshot.ByPathSuffix("SignUpButton"));
        // The reader takes a missing flag as true, so only a false value proves that it was read
        // from the dump.
        Assert.False(button.Interactable);
        Assert.Equal(new ScreenRect(10, 20, 100, 40), button.Rect);
        Assert.Equal("Invalid email address or password", snapshot.CurrentToast);
        Assert.Contains("Invalid email address or password", snapshot.ToastsShown);
        Assert.True(snapshot.ShareSheetOpen);
        Assert.Equal("Copy", Assert.Single(snapshot.ByPathSuffix("ShareSheet/CopyButton")).Text);
        // This code occurs only in the text shared by Open, so finding it shows that the sheet's
        // message is in the dump as well.
        Assert.True(snapshot.ShowsText("ABC-1234"));
    }
}
