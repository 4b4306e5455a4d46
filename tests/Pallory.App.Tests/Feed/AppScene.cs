using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Menus;
using Pallory.Cloud;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.FeedScreen;

/// <summary>The whole app scene against the real embedded server, for tests of the signed-in screens.</summary>
internal sealed class AppScene : IAsyncDisposable
{
    private AppScene(AppTestHost app, TestCloud cloud)
    {
        App = app;
        Cloud = cloud;
    }

    public AppTestHost App { get; }
    public TestCloud Cloud { get; }

    public static async Task<AppScene> StartAsync(double frameSeconds = 1.0 / 60, TransportFaults? faults = null,
        Microsoft.Extensions.Time.Testing.FakeTimeProvider? clock = null, IPreferenceStore? preferences = null)
    {
        var app = new AppTestHost(scene => AppSceneBuilder.BuildInto(scene, new AppSettings()), frameSeconds, load: false, preferences: preferences);
        var cloud = await TestCloud.StartAsync(app, clock, faults);
        app.Load();
        app.RunFrames(2);
        return new AppScene(app, cloud);
    }

    /// <summary>The scene with a new user signed up (as the sign-up form does it), the first feed shown and the account stored.</summary>
    public static async Task<AppScene> SignedUpAsync(TransportFaults faults, double frameSeconds = 1.0 / 60,
        Microsoft.Extensions.Time.Testing.FakeTimeProvider? clock = null, IPreferenceStore? preferences = null)
    {
        var s = await StartAsync(frameSeconds, faults, clock, preferences);
        s.SignUp("poster@example.com", "poster");
        var feed = s.One<Feed>();
        await s.WaitFor(() => feed.CurrentData != null && GameData.Get().UserAccountInfo.RegisteredDeviceId != null, "the first feed after sign-up");
        await s.WaitFor(() => faults.Requests.Any(r => r == "POST /v1/collections/accountsdata/documents"), "the account document");
        await s.WaitIdle();
        s.App.Host.AdvanceTime(2);
        return s;
    }

    /// <summary>The characters a text lays out, as the user sees them (markup it reads as such is not among them).</summary>
    public static string Drawn(Text text)
    {
        var info = text.TextInfo;
        return string.Concat(Enumerable.Range(0, info.CharacterCount).Select(i => info.Characters[i].Character));
    }

    /// <summary>Frames until no database operation of the app runs any more.</summary>
    public Task WaitIdle() =>
        WaitFor(() => One<ServerCommunicator>().RunningOperations == 0, "the database operations to end");

    public void SignIn(string email) => OnMain(() => One<AppAuth>().Login(email, "secret1"));

    /// <summary>Logs out and waits for the welcome screen.</summary>
    public async Task LogOutAsync()
    {
        OnMain(One<AppAuth>().LogOut);
        await WaitFor(() => One<WelcomeScreen>().SceneObject.ActiveInHierarchy && AuthService.DefaultInstance.CurrentUser is null, "the welcome screen after log-out");
        await WaitIdle();
    }

    /// <summary>The settings page, selected through the bottom menu as its toggle would.</summary>
    public Settings OpenSettings()
    {
        OnMain(() => One<BottomMenu>()._items[1].Toggle.IsOn = true);
        App.RunFrames(2);
        return One<Settings>();
    }

    /// <summary>Starts a sign-up in the next frame, as the sign-up form's register button does with a valid record.</summary>
    public UserAccountInfo SignUp(string email, string snapName, GenderType gender = GenderType.Female, string? referralCode = null)
    {
        var record = new UserAccountInfo
        {
            Email = email,
            SnapchatName = snapName,
            GenderType = gender,
            AffiliateRefCode = referralCode,
            BirthDate = new DateTime(DateTime.UtcNow.Year - 25, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToFileTimeUtc(),
        };
        OnMain(() => One<AppAuth>().CreateNewUser(email, "secret1", record));
        return record;
    }

    public T One<T>()
        where T : class => App.Scene.FindObjectsOfType<T>(includeInactive: true).Single();

    /// <summary>Runs <paramref name="action"/> on the main thread inside the next frame, as the app's own code runs.</summary>
    public void OnMain(Action action)
    {
        App.Host.Post(action);
        App.Frame();
    }

    /// <summary>Runs frames until the condition holds, failing the test with <paramref name="what"/> and the latest notices otherwise.</summary>
    public Task WaitFor(Func<bool> condition, string what) =>
        App.Host.RunUntil(condition, what, () => "notices: " + string.Join(" | ", App.Toasts.Shown), TimeSpan.FromSeconds(20));

    public void Click(Selectable widget)
    {
        App.Host.Click(widget);
        App.Frame();
    }

    public async ValueTask DisposeAsync()
    {
        await Cloud.DisposeAsync();
        App.Dispose();
    }
}
