using System.Globalization;
using Pallory.Desktop.Tests.Harness;
using static Pallory.Testing.UiPaths;

namespace Pallory.Desktop.Tests.Road;

internal sealed record RoadUser(string Email, string Password, string SnapName, int Age, bool Female);

/// <summary>Steps the roads of several users share: a window per user side by side, a sign-up as a person types it,
/// a card posted, a feed refreshed.</summary>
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

    /// <summary>Posts a card from the feed page (a first post or another one) and waits until the feed shows it on top.</summary>
    public static void PostCard(AppInstance app, RoadUser user)
    {
        app.Click(Feed.Post);
        app.Settled(PostPopup.Post);
        app.Click(PostPopup.Post);
        app.WaitFor(s => s.CardNames().FirstOrDefault() == user.SnapName && s.ByPath(PostPopup.Post) is not { Visible: true },
            $"the card of {user.SnapName} on top of the feed and the posting dialog closed");
    }

    /// <summary>Refreshes the feed (F5) until it shows what <paramref name="condition"/> asks for. The app takes at
    /// most one refresh per 10 seconds, so a press that came too soon is repeated after that time.</summary>
    public static UiSnapshot RefreshUntil(AppInstance app, Func<UiSnapshot, bool> condition, string what, int attempts = 6)
    {
        for (int attempt = 1; ; attempt++)
        {
            app.Key("F5");
            try
            {
                return app.WaitFor(s => !s.Loading && condition(s), what, TimeSpan.FromSeconds(12));
            }
            catch (Xunit.Sdk.XunitException) when (attempt < attempts && !app.HasExited)
            {
            }
        }
    }

    /// <summary>The index of the first card shown with <paramref name="name"/>, or -1.</summary>
    public static int CardIndexOf(UiSnapshot s, string name)
    {
        for (int i = 0; i < Feed.CardCount; i++)
            if (s.TextOf(Feed.CardName(i)) == name) return i;
        return -1;
    }
}
