/*
 * Builds scenes in a HeadlessHost, takes the UI dump as text and checks what UiSnapshot.Parse
 * makes of it. A test creates its objects before the host, moves the host on with frames or input,
 * then parses a fresh dump, because a snapshot holds the state of the moment it was taken. The
 * checks cover the cost and completeness of a large dump, overlays that appear and go, and the
 * pointer states during a click.
 */
using System.Numerics;
using Pallory.Desktop.Tests.Harness;
using Pallory.Engine;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Desktop.Tests;

/// <summary>The host's UI dump, read the way the desktop tests read the window's.</summary>
public sealed class UiDumpReaderTests
{
    [Fact]
    public void A_dump_every_frame_makes_no_garbage_and_writes_long_texts_and_deep_paths_whole()
    {
        // The expected path is built by hand beside the objects, so the 24 nested levels give one
        // long slash-separated path to compare with the dumped one.
        var scene = new Scene("Main");
        var parent = scene.CreateUiObject("Canvas");
        parent.AddComponent<Canvas>();
        var path = "Canvas";
        for (int i = 0; i < 24; i++)
        {
            parent = scene.CreateUiObject($"Level{i}-of-a-deep-tree", parent);
            parent.RectTransform!.StretchToParent();
            path += $"/Level{i}-of-a-deep-tree";
        }
        // Each row sits 20 units below the last, so the 40 rows end 800 down and the note at 850
        // does not overlap them. The label's non-ASCII characters take more than one byte each in
        // UTF-8.
        for (int i = 0; i < 40; i++)
        {
            var row = scene.CreateUiObject($"Row{i}", parent);
            row.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, -20 * i), new Vector2(200, 20));
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            scene.CreateUiObject("Label", row).AddComponent<Text>().Value = $"Row {i} «ß»";
        }
        // 20 pieces of 21 characters plus "end" make 423 characters. The closing word would be
        // missing if the dump cut the text short.
        var longText = string.Concat(Enumerable.Repeat("a long line of text, ", 20)) + "end";
        var note = scene.CreateUiObject("Note", parent);
        note.RectTransform!.Place(new Vector2(0, 1), new Vector2(0, -850), new Vector2(500, 100));
        var text = note.AddComponent<Text>();
        text.Value = longText;
        text.Color = Color.FromHex("#336699");

        using var host = new HeadlessHost(scene, screenSize: new Vector2(540, 960));
        host.RunFrames(3);
        // This first dump comes before the allocation count is read, so one-off costs such as
        // first-use setup stay out of the average. Its size is also the expected size of each
        // later dump, as no frame runs in between.
        int size = host.DumpUiUtf8().Length;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Assert.Equal(size, host.DumpUiUtf8().Length);
        // The counter covers this thread alone and includes what the assertions in the loop
        // allocate. The limit is an average of under 2048 bytes a dump, far too little for a new
        // copy of the whole text each time.
        long each = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        Assert.True(each < 2048, $"a dump of {size} bytes made {each} bytes of garbage");

        var snapshot = UiSnapshot.Parse(host.DumpUi());
        var shown = Assert.Single(snapshot.ByText(longText));
        // The colour was set without an alpha part and is dumped with one, hence the added "ff".
        Assert.Equal((path + "/Note", "#336699ff"), (shown.Path, shown.Color));
        // The text was set on each row's Label child, yet it is looked for on the Button: a
        // button's entry has to carry its label's text.
        Assert.Equal(40, snapshot.Widgets.Count(w => w.Type == "Button" && w.Text!.EndsWith("«ß»", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_dump_carries_the_scene_and_the_overlays_where_the_test_reader_finds_them()
    {
        var scene = new Scene("Main");
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var welcome = scene.CreateUiObject("Welcome", canvas);
        welcome.RectTransform!.StretchToParent();
        var signUp = scene.CreateUiObject("SignUpButton", welcome);
        // The anchor (0, 1) is the parent's top left corner with y pointing up, so an offset of
        // (10, -20) becomes the rectangle at (10, 20) below, where y runs down from the top.
        signUp.RectTransform!.Place(new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 40));
        signUp.AddComponent<Image>();
        signUp.AddComponent<Button>().Interactable = false;
        var label = scene.CreateUiObject("Label", signUp);
        label.AddComponent<Text>().Value = "Sign up";

        using var host = new HeadlessHost(scene, screenSize: new Vector2(540, 960));
        // The toast and the share sheet are raised through the host and not through the scene, so
        // finding them shows that the dump covers more than the scene's own objects.
        host.Toasts.Show("Invalid email address or password");
        host.ShareSheet.Share("Pallory", "Join me on Pallory with my code ABC-1234");
        host.RunFrames(20);

        var snapshot = UiSnapshot.Parse(host.DumpUi());
        Assert.Equal((540, 960), (snapshot.WindowWidth, snapshot.WindowHeight));
        var button = Assert.Single(snapshot.ByPathSuffix("SignUpButton"));
        Assert.False(button.Interactable);
        Assert.Equal(new ScreenRect(10, 20, 100, 40), button.Rect);
        Assert.Equal("Invalid email address or password", snapshot.CurrentToast);
        Assert.Contains("Invalid email address or password", snapshot.ToastsShown);
        Assert.True(snapshot.ShareSheetOpen);
        Assert.Equal("Copy", Assert.Single(snapshot.ByPathSuffix("ShareSheet/CopyButton")).Text);
        Assert.True(snapshot.ShowsText("ABC-1234"));

        host.PressKey(Key.Escape);
        // Dividing by the frame length turns three seconds of virtual time into a number of
        // frames, enough for the toast to run out.
        host.RunFrames((int)(3 / host.FrameSeconds));
        var later = UiSnapshot.Parse(host.DumpUi());
        Assert.False(later.ShareSheetOpen);
        Assert.Null(later.CurrentToast);
        // The toast is no longer current but stays in the history, so a reader that polls too late
        // can still learn that it was shown.
        Assert.Equal(["Invalid email address or password"], later.ToastsShown);
    }

    /// <summary>What the window driver waits on between the steps of a click: the pointer where it was put, the
    /// button under it hovered, held while pressed, and let go with the click done.</summary>
    [Fact]
    public void The_dump_shows_the_pointer_and_the_hovered_and_pressed_button_step_by_step()
    {
        var scene = new Scene("Main");
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var ok = scene.CreateUiObject("Ok", canvas);
        ok.RectTransform!.Place(new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 40));
        ok.AddComponent<Image>();
        int clicks = 0;
        ok.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        using var host = new HeadlessHost(scene, screenSize: new Vector2(540, 960));
        // The button covers x 10 to 110 and y 20 to 60 in screen coordinates, which puts its
        // middle at (60, 40).
        var centre = new Vector2(60, 40);
        // Takes the snapshot as an argument so each step reads its own moment, and fails unless
        // exactly one button entry matches.
        DumpWidget Ok(UiSnapshot s) => s.ByPathSuffix("Ok").Single(w => w.Type == "Button");

        host.MovePointer(new Vector2(300, 500));
        var away = UiSnapshot.Parse(host.DumpUi());
        Assert.Equal(new DumpPointer(new Vector2(300, 500), Held: false), away.Pointer);
        Assert.False(Ok(away).Hovered);

        host.MovePointer(centre);
        var over = UiSnapshot.Parse(host.DumpUi());
        Assert.Equal(new DumpPointer(centre, Held: false), over.Pointer);
        Assert.True(Ok(over).Hovered);
        Assert.False(Ok(over).Pressed);

        host.PressAt(centre);
        var down = UiSnapshot.Parse(host.DumpUi());
        Assert.Equal(new DumpPointer(centre, Held: true), down.Pointer);
        Assert.True(Ok(down).Pressed);
        // Pressing alone must not fire the listener; the count reaches 1 only after the release
        // over the same button.
        Assert.Equal(0, clicks);

        host.ReleaseAt(centre);
        var up = UiSnapshot.Parse(host.DumpUi());
        Assert.Equal(new DumpPointer(centre, Held: false), up.Pointer);
        Assert.False(Ok(up).Pressed);
        Assert.Equal(1, clicks);
    }
}
