using System.Globalization;
using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests.Road;

internal sealed record RoadUser(string Email, string Password, string SnapName, int Age, bool Female);

/// <summary>Steps the desktop roads share: a window per user side by side, a sign-up as a person types it.</summary>
internal static class RoadSteps
{
    public static AppInstance Start(XvfbDisplay display, string name, string serverUrl, string dataDir, string output, int left)
    {
        var app = AppInstance.Start(display, new AppLaunch { DataDir = dataDir, Profile = name, ServerUrl = serverUrl }, output, name);
        try
        {
            app.MoveTo(left, 0);
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return app;
    }

    public static void SignUpAs(AppInstance app, RoadUser user, string? referralCode)
    {
        app.Click(Welcome.SignUp);
        app.Gone(Welcome.SignUp);
        app.TypeInto(SignUp.Email, user.Email);
        app.TypeInto(SignUp.Password, user.Password);
        app.TypeInto(SignUp.SnapName, user.SnapName);
        app.TypeInto(SignUp.Age, user.Age.ToString(CultureInfo.InvariantCulture));
        string gender = user.Female ? SignUp.Female : SignUp.Male;
        if (app.WaitFor(_ => true, "a dump").ByPath(gender)?.IsOn != true) app.Click(gender);
        app.WaitFor(s => s.ByPath(gender)?.IsOn == true, $"the toggle {gender} on");
        if (referralCode is not null) app.TypeInto(SignUp.RefCode, referralCode);
        var filled = app.WaitFor(s => s.TextOf(SignUp.Email) == user.Email && s.TextOf(SignUp.SnapName) == user.SnapName,
            "the sign-up form filled in");
        Assert.Equal(new string('•', user.Password.Length), filled.TextOf(SignUp.Password));
        app.Screenshot("sign-up-filled");
        app.Click(SignUp.Register);
        app.Gone(SignUp.Register);
        app.WaitFor(AuthScreensDesktopTests.SignedInShown, $"{user.SnapName} signed in");
        app.Settled(Feed.Post);
    }
}
