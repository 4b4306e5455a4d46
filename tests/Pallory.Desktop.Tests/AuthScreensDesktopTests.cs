/*
 * Drives real app windows on a virtual display through the whole account story: sign-up, a refused
 * sign-in from a second profile, and a restart that keeps the sign-in. Each AppInstance is a
 * separate start of the app, and the test acts by clicking and typing, then waits for a UI
 * snapshot that meets a condition. The first app hosts the server that the second one connects to,
 * so it must stay open until the second has closed. All starts share one data folder, and the
 * profile name keeps the devices apart.
 */
using System.Text.RegularExpressions;
using Pallory.Desktop.Tests.Harness;

namespace Pallory.Desktop.Tests;

/// <summary>Sign-up and sign-in as a person does them, in the real window: xdotool clicks and types, the UI dump says
/// what is shown.</summary>
[Collection(DesktopCollection.Name)]
public sealed partial class AuthScreensDesktopTests(XvfbDisplay display) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Needs both signs of the feed and none of the welcome, sign-up or sign-in buttons, so a
    /// snapshot taken while an old screen is still visible does not count as signed in.
    /// </summary>
    internal static bool SignedInShown(UiSnapshot s) =>
        s.Shown(UiPaths.Feed.Post).Any() && s.Shown(UiPaths.BottomMenu.Feed).Any()
        && !s.Shown(UiPaths.Welcome.SignUp).Any() && !s.Shown(UiPaths.SignUp.Register).Any() && !s.Shown(UiPaths.SignIn.Login).Any();

    /// <summary>
    /// Group 1 captures the address up to the next white space.
    /// </summary>
    [GeneratedRegex(@"Embedded server listening on (http://\S+)")]
    private static partial Regex EmbeddedServerLine();

    [DesktopFact]
    public void A_new_user_signs_up_is_signed_in_a_wrong_password_is_refused_and_the_sign_in_is_kept_across_starts()
    {
        var output = TestOutput.ForCaller();
        // The cut keeps "ann." and 12 random hex digits, 16 characters in all, so the address
        // stays short to type yet differs on each run.
        var email = $"ann.{Guid.NewGuid():N}"[..16] + "@example.com";
        const string password = "secret12";

        var first = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "ann" }, output, "ann");
        try
        {
            first.WaitForWidget(UiPaths.Welcome.SignUp, interactable: true);
            first.Screenshot("welcome");

            first.Click(UiPaths.Welcome.SignUp);
            first.WaitForWidget(UiPaths.SignUp.Register, interactable: true);
            first.TypeInto(UiPaths.SignUp.Email, email);
            first.TypeInto(UiPaths.SignUp.Password, password);
            first.TypeInto(UiPaths.SignUp.SnapName, "ann_snaps");
            first.TypeInto(UiPaths.SignUp.Age, "25");
            first.Click(UiPaths.SignUp.Female);
            first.WaitFor(s => s.Shown(UiPaths.SignUp.Female).Any(w => w.IsOn == true), "the female choice turned on");
            // The fields below are read from this same snapshot, so they are checked as shown
            // together.
            var typed = first.WaitFor(s => s.Shown(UiPaths.SignUp.Email).Any(w => w.Text == email), "the typed e-mail");
            Assert.Equal("ann_snaps", typed.Shown(UiPaths.SignUp.SnapName).Single().Text);
            // The password shows as one bullet per character, eight here, never as the typed text.
            Assert.Equal(new string('•', password.Length), typed.Shown(UiPaths.SignUp.Password).Single().Text);
            first.Screenshot("sign-up-filled");

            first.Click(UiPaths.SignUp.Register);
            first.WaitFor(SignedInShown, "the signed-in screen after sign-up");
            first.Screenshot("signed-in");

            // A second device (profile) on the same server: the wrong password is refused with the notice.
            var server = EmbeddedServerLine().Match(first.Log).Groups[1].Value;
            // A failed match yields an empty group rather than an exception, so the missing log
            // line is reported here instead of as a puzzling failure in the second app.
            Assert.False(string.IsNullOrEmpty(server), "the first app did not log its embedded server's address");
            using (var second = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "ann-laptop", ServerUrl = server }, output, "laptop"))
            {
                second.Click(UiPaths.Welcome.SignIn);
                second.TypeInto(UiPaths.SignIn.Email, email);
                second.TypeInto(UiPaths.SignIn.Password, "wrong-password");
                second.Click(UiPaths.SignIn.Login);
                // Looks through the toasts shown so far, so the wait can succeed even if the
                // notice has already left the screen.
                var refused = second.WaitFor(s => s.ToastsShown.Contains("Invalid email address or password"), "the wrong-password notice");
                Assert.False(SignedInShown(refused));
                // For the same reason the picture is taken only while a toast is still up.
                if (refused.CurrentToast is not null) second.Screenshot("wrong-password");
                Assert.Equal(0, second.Close());
            }

            Assert.Equal(0, first.Close());
        }
        finally
        {
            // Ends the app even when an assertion above failed; the next start reuses its profile.
            first.Dispose();
        }

        // Started again on the same profile: signed in at once, no welcome screen on the way.
        using var again = AppInstance.Start(display, new AppLaunch { DataDir = _data.Path, Profile = "ann" }, output, "ann-again");
        var shown = again.WaitFor(SignedInShown, "the kept sign-in after a restart");
        // Checked on the very snapshot that first showed the feed.
        Assert.False(shown.Shown(UiPaths.Welcome.SignUp).Any());
        again.Screenshot("restarted");
        Assert.Equal(0, again.Close());
    }
}
