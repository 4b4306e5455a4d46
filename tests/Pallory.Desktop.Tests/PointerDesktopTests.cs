using System.Numerics;
using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>The pointer in the real window: what it is over shows hover, and nothing does once it has left.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PointerDesktopTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static bool Hovers(UiSnapshot s, string path) => s.Widgets.Any(w => w.Path == path && w.ShowsHover && w.Hovered);

    [DesktopFact]
    public void A_button_under_the_pointer_shows_hover_and_loses_it_when_the_pointer_leaves_the_window()
    {
        var output = TestOutput.ForCaller();
        using var app = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "pointer" }, output);
        var signIn = app.WaitForWidget(Welcome.SignIn, interactable: true);

        app.XDo.MoveMouse(app.ToScreen(signIn.Rect.Centre));
        app.WaitFor(s => Hovers(s, Welcome.SignIn), "Log in hovered under the pointer");
        app.Screenshot("hovered");

        // Past the window's right edge: the last point inside is not where the pointer is any more.
        var window = app.WindowRect;
        app.XDo.MoveMouse(new Vector2(window.X + window.Width + 60, window.Y + signIn.Rect.Centre.Y));
        var left = app.WaitFor(s => !s.Widgets.Any(w => w.Hovered), "no hover once the pointer has left the window");
        Assert.False(Hovers(left, Welcome.SignIn));

        // Back over the other button: hover follows it again.
        var signUp = left.ByPath(Welcome.SignUp)!;
        app.XDo.MoveMouse(app.ToScreen(signUp.Rect.Centre));
        app.WaitFor(s => Hovers(s, Welcome.SignUp) && !Hovers(s, Welcome.SignIn), "Sign up hovered when the pointer comes back");
        Assert.Equal(0, app.Close());
    }
}
