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
    public void The_dump_carries_the_scene_and_the_overlays_where_the_test_reader_finds_them()
    {
        var scene = new Scene("Main");
        var canvas = scene.CreateUiObject("Canvas");
        canvas.AddComponent<Canvas>();
        var welcome = scene.CreateUiObject("Welcome", canvas);
        welcome.RectTransform!.StretchToParent();
        var signUp = scene.CreateUiObject("SignUpButton", welcome);
        signUp.RectTransform!.Place(new Vector2(0, 1), new Vector2(10, -20), new Vector2(100, 40));
        signUp.AddComponent<Image>();
        signUp.AddComponent<Button>().Interactable = false;
        var label = scene.CreateUiObject("Label", signUp);
        label.AddComponent<Text>().Value = "Sign up";

        using var host = new HeadlessHost(scene, screenSize: new Vector2(540, 960));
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
        host.RunFrames((int)(3 / host.FrameSeconds));
        var later = UiSnapshot.Parse(host.DumpUi());
        Assert.False(later.ShareSheetOpen);
        Assert.Null(later.CurrentToast);
        Assert.Equal(["Invalid email address or password"], later.ToastsShown);
    }
}
