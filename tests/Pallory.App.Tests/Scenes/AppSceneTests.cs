/*
 * Builds the complete app scene against an embedded test server and checks how its parts fit
 * together. InitializeAsync creates the scene unloaded, starts the server and only then loads it;
 * each test gets a fresh scene that DisposeAsync takes down again. Tests reach components through
 * One, which also asserts that there is exactly one of each. They cover start-up, unique widget
 * paths, the way from the welcome panel through sign-up to the feed, and the delete confirmation.
 */
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Scenes;

/// <summary>The whole app scene as the desktop host builds it, against the real embedded server.</summary>
[Collection(AppCollection.Name)]
public sealed class AppSceneTests : IAsyncLifetime
{
    private AppTestHost _app = null!;
    private TestCloud _cloud = null!;

    public async Task InitializeAsync()
    {
        // Loading is put off so that the server is already running when the components wake and
        // start talking to it.
        _app = new AppTestHost(scene => AppSceneBuilder.BuildInto(scene, new AppSettings()), load: false);
        _cloud = await TestCloud.StartAsync(_app);
        _app.Load(); // throws, naming the component and field, if any scene value is missing
    }

    public async Task DisposeAsync()
    {
        // Taken down in the reverse order of creation: the server was started with the host, so it
        // goes first.
        await _cloud.DisposeAsync();
        _app.Dispose();
    }

    private T One<T>()
        where T : class
    {
        // Inactive objects are included because many screens are closed at any given moment. Zero
        // matches and duplicates both fail here, with the type's own test as the caller.
        var all = _app.Scene.FindObjectsOfType<T>(includeInactive: true).ToList();
        Assert.Single(all);
        return all[0];
    }

    private AuthView Auth => One<AuthView>();

    [Fact]
    public void Every_main_component_is_there_once_and_start_up_ran_without_errors()
    {
        One<GenderTabs>();
        One<ServerCommunicator>();
        One<Feed>();
        One<AppAuth>();
        One<Settings>();
        One<BottomMenu>();
        One<Constants>();
        One<AuthView>();
        One<WelcomeScreen>();
        One<SignInView>();
        One<SignUpView>();
        One<PostPopup>();
        One<AddPopup>();
        One<ProfileMenu>();
        One<ReferralsMenu>();
        // The start-up component must also have its AppComponents set, not just exist.
        Assert.NotNull(One<AppInitializer>().AppComponents);

        _app.RunFrames(3);
        Assert.Empty(_app.Errors);
        Assert.Equal(20, _app.Scene.FindObjectsOfType<UserView>(includeInactive: true).Count());
        // The start-up component wakes last: it is the last object of the hierarchy.
        Assert.Equal("AppInitializer", _app.Scene.RootObjects[^1].Name);
    }

    [Fact]
    public async Task Nobody_signed_in_shows_the_welcome_panel()
    {
        // The panel is not up directly after loading, so the test runs the host until it appears.
        await _app.Host.RunUntil(() => Auth._authView.ActiveSelf, "the welcome panel");

        Assert.False(Auth._signInView.ActiveSelf);
        Assert.False(Auth._signUpView.ActiveSelf);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public void Every_widget_and_text_has_its_own_path()
    {
        // Hidden screens are included, so two widgets with the same path are caught even if they
        // are never visible together. Widgets and texts share one list, so a clash between the two
        // kinds counts too.
        var paths = _app.Scene.FindObjectsOfType<Selectable>(includeInactive: true).Select(s => s.SceneObject.Path)
            .Concat(_app.Scene.FindObjectsOfType<Text>(includeInactive: true).Select(t => t.SceneObject.Path))
            .ToList();

        // Asserting on the duplicate paths, not on a count, makes the failure message name them.
        Assert.Empty(paths.GroupBy(p => p).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Contains("Pallory/SignUp/Register", paths);
        Assert.Contains("Pallory/Feed/Tabs/Female", paths);
        Assert.Contains("Pallory/Feed/List/Cards/Card03/Add", paths);
        Assert.Contains("Pallory/Settings/Logout", paths);
        Assert.Contains("Pallory/DeletePopup/Delete", paths);
    }

    [Fact]
    public async Task Signing_up_through_the_forms_lands_on_the_feed()
    {
        await _app.Host.RunUntil(() => Auth._authView.ActiveSelf, "the welcome panel");
        var host = _app.Host;
        host.Click(Auth._authView.GetComponent<WelcomeScreen>()!._signUpButton);
        var form = Auth._signUpView.GetComponent<SignUpView>()!;
        SignUpForm.FillAndRegister(host, form, "ann@example.com", "ann_snaps", female: true);

        // The last argument is a description of the current state; the shown toasts would tell why
        // the form stayed open, such as a rejected field.
        await host.RunUntil(() => !Auth._signUpView.ActiveSelf, "the sign-up form to close", () => string.Join(" | ", _app.Toasts.Shown));
        Assert.False(Auth._authView.ActiveSelf);
        Assert.False(Auth._signInView.ActiveSelf);
        var feedPage = One<Feed>().SceneObject;
        Assert.True(feedPage.ActiveInHierarchy);
        Assert.False(One<Settings>().SceneObject.ActiveSelf);
        // The form closes before the account record has necessarily reached GameData, so the name
        // is waited for separately and the gender is read only after it.
        await host.RunUntil(() => GameData.Get().UserAccountInfo.SnapchatName == "ann_snaps", "the account record in the profile", () => "name " + GameData.Get().UserAccountInfo.SnapchatName);
        Assert.Equal(GenderType.Female, GameData.Get().UserAccountInfo.GenderType);
        Assert.Empty(_app.Errors);
    }

    [Fact]
    public async Task The_delete_row_opens_the_confirmation_and_cancel_closes_it()
    {
        // The screens before sign-in lie over the app; take them away as a sign-in would.
        await _app.Host.RunUntil(() => Auth._authView.ActiveSelf, "the welcome panel");
        // Calls the handler directly, so no account is needed to get the covering screens out of
        // the way of real clicks.
        Auth.OnSignedIn();
        var settings = One<Settings>();
        One<BottomMenu>()._items[1].Toggle.IsOn = true;
        // Lets the page become active and be laid out, since the click below goes to where the row
        // is drawn.
        _app.Frame();
        Assert.True(settings.SceneObject.ActiveSelf);
        var deleteRow = settings.SceneObject.Transform;
        // The row has no field on Settings used here, so it is looked up by name among the direct
        // children; Single throws if it is missing or doubled.
        var row = Enumerable.Range(0, deleteRow.ChildCount).Select(deleteRow.GetChild)
            .Single(t => t.SceneObject.Name == "Delete").SceneObject.GetComponent<Button>()!;

        _app.Host.Click(row);
        Assert.True(settings._deletePopup.ActiveSelf);

        var cancel = settings._deletePopup.Transform;
        _app.Host.Click(Enumerable.Range(0, cancel.ChildCount).Select(cancel.GetChild)
            .Single(t => t.SceneObject.Name == "Cancel").SceneObject.GetComponent<Button>()!);
        Assert.False(settings._deletePopup.ActiveSelf);
    }
}
