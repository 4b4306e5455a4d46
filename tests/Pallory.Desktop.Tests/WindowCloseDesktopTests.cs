using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Pallory.Desktop.Tests.Harness;
using Pallory.Desktop.Tests.Road;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests;

/// <summary>The window's close button (what a window manager sends for it, and for Alt+F4): the app ends, and what the
/// user started just before is finished first.</summary>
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

    /// <summary>Holds the account document's merge (a rename) at the server's door until the test lets it in. A
    /// request whose sender hung up meanwhile goes no further, as one a network never delivered.</summary>
    private sealed class HeldRename : IStartupFilter
    {
        public volatile bool Armed;
        public readonly TaskCompletionSource Arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use(async (context, rest) =>
            {
                if (Armed && HttpMethods.IsPut(context.Request.Method)
                          && context.Request.Path.StartsWithSegments("/v1/collections/accountsdata/documents", StringComparison.Ordinal))
                {
                    Arrived.TrySetResult();
                    await Release.Task.WaitAsync(TimeSpan.FromSeconds(60));
                    if (context.RequestAborted.IsCancellationRequested) return;
                }
                await rest(context);
            });
            next(app);
        };
    }

    /// <summary>A test server that holds renames at its door, and the launch of a profile that talks to it.</summary>
    private async Task<(TempServer Server, HeldRename Held, AppLaunch Launch)> StartHeldServerAsync(string profile)
    {
        var held = new HeldRename();
        var server = await TempServer.StartAsync(new TempServerOptions
        {
            FolderPrefix = $"pallory-{profile}-",
            SystemClock = true,
            ConfigureServices = services => services.AddSingleton<IStartupFilter>(held),
        });
        return (server, held, new AppLaunch { DataDir = _data.Path, Profile = profile, ServerUrl = server.Address.ToString() });
    }

    /// <summary>Signs up, saves a new name in the profile and waits until its merge is held at the server's door.</summary>
    private static async Task SaveRenameHeldAtTheDoorAsync(AppInstance app, HeldRename held, RoadUser user)
    {
        RoadSteps.SignUpAs(app, user, referralCode: null);
        app.Click(BottomMenu.Settings);
        app.Click(Settings.Profile);
        app.WaitFor(s => s.TextOf(Profile.SnapName) == user.SnapName, "the name in the profile");
        app.TypeInto(Profile.SnapName, "second_name", confirmKey: "Return", replace: true);
        held.Armed = true;
        app.Click(Profile.Save);
        await held.Arrived.Task.WaitAsync(AppInstance.DefaultWait);
    }

    [DesktopFact]
    public async Task A_rename_on_its_way_when_the_close_button_is_pressed_is_finished_and_the_next_start_shows_it()
    {
        var output = TestOutput.ForCaller();
        var (server, held, launch) = await StartHeldServerAsync("closer");
        await using var _ = server;
        var user = new RoadUser("closer@example.com", "closer-pass1", "first_name", 31, Female: true);

        using (var app = AppInstance.Start(display, launch, output, "closer"))
        {
            await SaveRenameHeldAtTheDoorAsync(app, held, user);

            XCloseRequest.Send(app.XDo.Display, app.Window);
            app.WaitUntil(() => app.Log.Contains("The window is to close", StringComparison.Ordinal), "the close request heard", () => app.Log);
            held.Release.TrySetResult();
            app.WaitUntil(() => app.HasExited, "the app ended once the rename was stored", () => app.Log);
            Assert.Equal(0, app.WaitForExit());
        }

        using var again = AppInstance.Start(display, launch, output, "closer-again");
        again.WaitFor(AuthScreensDesktopTests.SignedInShown, "the kept sign-in");
        again.Click(BottomMenu.Settings);
        again.Click(Settings.Profile);
        again.WaitFor(s => s.TextOf(Profile.SnapName) == "second_name", "the new name in the profile after the restart");
        Assert.Equal(0, again.CloseWindow());
    }

    // The window takes no input while it waits for what is on its way, so pressing close again is all a user can do
    // to have it gone; the rename held at the server's door is still unanswered when the app ends.
    [DesktopFact]
    public async Task A_second_close_ends_the_wait_for_what_is_on_its_way()
    {
        var output = TestOutput.ForCaller();
        var (server, held, launch) = await StartHeldServerAsync("twice");
        await using var _ = server;
        var user = new RoadUser("twice@example.com", "twice-pass1", "first_name", 31, Female: true);

        using var app = AppInstance.Start(display, launch, output, "twice");
        await SaveRenameHeldAtTheDoorAsync(app, held, user);

        XCloseRequest.Send(app.XDo.Display, app.Window);
        app.WaitUntil(() => app.Log.Contains("The window is to close", StringComparison.Ordinal), "the close request heard", () => app.Log);
        XCloseRequest.Send(app.XDo.Display, app.Window);
        app.WaitUntil(() => app.HasExited, "the app ended at the second close", () => app.Log);
        held.Release.TrySetResult();
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("Closing at a second request with work still on its way", app.Log);
        Assert.DoesNotContain("Closing with work still on its way after", app.Log);
    }
}
