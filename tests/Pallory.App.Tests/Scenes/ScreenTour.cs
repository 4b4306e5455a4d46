/*
 * Takes a headless app through its screens in two tours, one before sign-in and one after, and
 * hands each settled state to the caller's check with a name for its messages. Each tour starts an
 * app scene of its own, moves on by calling view methods or invoking button handlers, advances the
 * virtual clock, and gathers what the checks return into one list. The stages of a tour share one
 * scene, so whatever a stage leaves open is still there for the next check.
 */
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Moderation;
using Pallory.App.Tests.FeedScreen;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.Testing;

namespace Pallory.App.Tests.Scenes;

/// <summary>
/// Every screen and dialog of the app, one after the other, each settled before <c>check</c> reads it: the checks
/// that must hold on all of them (contrast, where notices go) walk this one tour, so a new screen is added once.
/// </summary>
internal static class ScreenTour
{
    /// <summary>
    /// Called between frames and may advance the host itself, as the notice check does. AddRange
    /// enumerates the result at once, so even a lazy one reads the scene before the tour moves on.
    /// </summary>
    public delegate IEnumerable<string> Check(HeadlessHost host, string screen);

    /// <summary>
    /// The publish times count back from the moment of the call, so the cards are about six minutes
    /// and two hours old whenever the tour runs. The two entries differ in gender, reason and pro
    /// flag.
    /// </summary>
    public static List<UserInfo> Posts() =>
    [
        new() { UserId = "u0", SnapchatName = "lena_sun", GenderType = GenderType.Female, IsPro = true, Reason = Reason.Friends,
            PubliShedTime = DateTime.UtcNow.AddMinutes(-6).ToFileTimeUtc(), BirthDate = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc() },
        new() { UserId = "u1", SnapchatName = "maxwell22", GenderType = GenderType.Male, Reason = Reason.Views,
            PubliShedTime = DateTime.UtcNow.AddHours(-2).ToFileTimeUtc(), BirthDate = new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc() },
    ];

    /// <summary>The welcome screen and both forms; what <paramref name="check"/> finds, one line each.</summary>
    public static async Task<List<string>> BeforeSignInAsync(Check check)
    {
        await using var s = await AppScene.StartAsync();
        var host = s.App.Host;
        var problems = new List<string>();
        var auth = s.One<Pallory.App.Auth.AuthView>();
        host.AdvanceTime(1);
        problems.AddRange(check(host, "welcome"));

        s.OnMain(auth.ShowLoginView);
        host.AdvanceTime(1);
        var signIn = s.One<Pallory.App.Auth.SignInView>();
        // Both markers are switched on directly, which shows them together without a failed
        // sign-in for each.
        signIn._wrongEmailObject.SetActive(true);
        signIn._wrongPasswordObject.SetActive(true);
        host.Frame();
        problems.AddRange(check(host, "sign-in with its markers"));

        s.OnMain(auth.ShowRegisterView);
        host.AdvanceTime(1);
        host.Services.Toasts.Show("Wrong email address");
        problems.AddRange(check(host, "sign-up and a notice"));
        return problems;
    }

    /// <summary>The feed, its dialogs, the card menu and its dialogs, the settings pages and the share sheet.</summary>
    public static async Task<List<string>> SignedInAsync(Check check)
    {
        // No fault is set on the handler, so it passes requests on unchanged.
        await using var s = await AppScene.SignedUpAsync(new TransportFaults());
        var host = s.App.Host;
        var problems = new List<string>();
        var feed = s.One<Feed>();
        s.OnMain(() => feed.UpdateView([]));
        host.AdvanceTime(1);
        problems.AddRange(check(host, "empty feed"));

        s.OnMain(() => feed.UpdateView(Posts()));
        host.AdvanceTime(1);
        host.Toasts.Show("Username has been added to clipboard");
        host.RunFrames(20);
        problems.AddRange(check(host, "feed with cards and a notice"));

        s.OnMain(() => s.One<AddPopup>().Show("lena_sun"));
        host.AdvanceTime(1.5);
        problems.AddRange(check(host, "add-friend popup"));
        s.OnMain(() => s.One<AddPopup>().Hide(true));

        s.OnMain(() => s.One<PostPopup>().ShowPopup(true));
        host.AdvanceTime(1.5);
        problems.AddRange(check(host, "posting dialog"));
        s.OnMain(() => s.One<PostPopup>().HidePopup(true));
        host.AdvanceTime(1);

        var actions = s.One<CardActions>();
        // First throws when no card is active, so this has to follow the UpdateView call that
        // filled the feed.
        var card = feed.UserViews.First(v => v.SceneObject.ActiveSelf);
        s.OnMain(() => actions.OpenFor(card));
        host.AdvanceTime(1);
        problems.AddRange(check(host, "card menu"));
        s.OnMain(() => actions._reportButton.OnClick.Invoke());
        host.AdvanceTime(1);
        problems.AddRange(check(host, "report dialog"));
        host.PressKey(Key.Escape);
        // The menu is opened again for the same card, so the block dialog is reached from it just
        // as the report dialog was.
        s.OnMain(() => actions.OpenFor(card));
        s.OnMain(() => actions._blockButton.OnClick.Invoke());
        host.AdvanceTime(1);
        problems.AddRange(check(host, "block dialog"));
        host.PressKey(Key.Escape);
        host.AdvanceTime(1);

        var settings = s.OpenSettings();
        host.AdvanceTime(1);
        problems.AddRange(check(host, "settings"));
        settings._profileButton.OnClick.Invoke();
        host.AdvanceTime(1);
        problems.AddRange(check(host, "profile"));
        // Hidden directly, so the profile page is not still showing when the referrals page is
        // checked.
        settings._profileMenu.SceneObject.SetActive(false);
        settings._referralsButton.OnClick.Invoke();
        host.AdvanceTime(1);
        problems.AddRange(check(host, "referrals"));
        host.ShareSheet.Share("Pallory", "Join me on Pallory with my code abc-1f3e");
        host.RunFrames(30);
        problems.AddRange(check(host, "share sheet"));
        host.PressKey(Key.Escape);
        host.RunFrames(30);
        // A sheet still open would lie over the delete popup, and the last check would read the
        // wrong state.
        Assert.False(host.ShareSheet.IsOpen);
        settings._referralsMenu.SceneObject.SetActive(false);
        settings._deletePopup.SetActive(true);
        host.AdvanceTime(1);
        problems.AddRange(check(host, "delete popup"));
        return problems;
    }
}
