using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>The window's close button (what a window manager sends for it, and for Alt+F4): the app ends.</summary>
[Collection(DesktopCollection.Name)]
public sealed class WindowCloseDesktopTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [DesktopFact]
    public void The_close_button_ends_the_app_on_a_still_screen_and_on_a_form_being_typed_in()
    {
        var output = TestOutput.ForCaller();
        using (var still = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "still" }, output, "still"))
        {
            still.WaitFor(s => s.Shown(Welcome.SignUp).Any(w => w.Interactable), "the welcome screen");
            // A still screen: the host polls seldom, and the request must still be heard.
            still.WaitFor(s => s.Settled, "the screen settled");
            Assert.Equal(0, still.CloseWindow());
            Assert.Contains("Pallory closed", still.Log);
        }

        using var typing = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "typing" }, output, "typing");
        typing.Click(Welcome.SignUp);
        typing.Click(SignUp.Email);
        typing.Type(SignUp.Email, "someone@exa");
        Assert.Equal(0, typing.CloseWindow());
    }
}
