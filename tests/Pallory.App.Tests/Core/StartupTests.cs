/*
 * Checks what the app's start-up wires together: which handlers each event has and in what order,
 * which components the registry holds, and what the first tab choice does. StartupScene builds the
 * app's own scene with one extra page, and the host loads it only after the test cloud is running.
 * Handlers are read by reflection from the events' backing fields, since code outside a class can
 * only subscribe to its events. Other tests raise an event or click and then look at which pages
 * and panels are active. A second class covers a scene that lacks a component.
 */
using System.Reflection;
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.App.Scenes;
using Pallory.App.Tests.TestSupport;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Tests.Core;

/// <summary>
/// The start-up sequence on a small scene of the main components, built here. The client SDK runs against a real
/// server because the components take its default instances while they are wired.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class StartupTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the tabs in Build, so the tests can tell the active label from the white ones.
    /// </summary>
    private static readonly Color Active = new(1f, 0.8f, 0f, 1f);

    private readonly AppTestHost _app;
    private readonly StartupScene _s = new();
    private TestCloud _cloud = null!;

    public StartupTests()
    {
        // load: false holds the scene back until InitializeAsync, which xUnit awaits after this
        // constructor and before the test.
        _app = new AppTestHost(_s.Build, load: false);
    }

    public async Task InitializeAsync()
    {
        _cloud = await TestCloud.StartAsync(_app);
        // Must follow the cloud's start, because loading runs the wiring that picks up the client
        // instances.
        _app.Load();
    }

    public async Task DisposeAsync()
    {
        // Taken down in reverse order: the cloud was started on the app, so it goes while the app
        // still exists.
        await _cloud.DisposeAsync();
        _app.Dispose();
    }

    /// <summary>The handlers of an event, as "Type.Method", in the order they run.</summary>
    private static string[] HandlersOf(object owner, string eventName)
    {
        // For a static event the caller passes the Type itself, for an instance event the object.
        // GetField does not return private fields of a base class, so the type must be the one
        // that declares the event.
        var type = owner as Type ?? owner.GetType();
        var flags = BindingFlags.NonPublic | (owner is Type ? BindingFlags.Static : BindingFlags.Instance);
        // An event declared without its own add and remove has a private field of the same name
        // that holds the delegate. An event with custom accessors has none and ends in the
        // exception.
        var field = type.GetField(eventName, flags)
            ?? throw new InvalidOperationException($"{type.Name}.{eventName} is not a field-like event.");
        var handler = (Delegate?)field.GetValue(owner is Type ? null : owner);
        // The invocation list is in subscription order, which is also the calling order. The field
        // is null while nobody has subscribed, and that becomes an empty array.
        return handler?.GetInvocationList().Select(d => $"{d.Method.DeclaringType!.Name}.{d.Method.Name}").ToArray() ?? [];
    }

    /// <summary>
    /// Fires an instance event from outside its class. Only events of type Action fit, and one
    /// without handlers does nothing.
    /// </summary>
    private static void Raise(object owner, string eventName)
    {
        var field = owner.GetType().GetField(eventName, BindingFlags.NonPublic | BindingFlags.Instance)!;
        ((Action?)field.GetValue(owner))?.Invoke();
    }

    [Fact]
    public void SignedIn_reaches_its_handlers_in_start_up_order()
    {
        // The feed starts over before the query that fills it.
        Assert.Equal(
            [
                "BottomMenu.ShowFeedMenu",
                "AuthView.OnSignedIn",
                "Feed.StartOfSignIn",
                "ServerCommunicator.RequestUsersFeed",
                "ServerCommunicator.LoadPersonalDataFromCloud",
            ],
            HandlersOf(_s.AppAuth, nameof(AppAuth.SignedIn)));
        // A user who signs out leaves no card menu open for the next one.
        Assert.Equal(["AuthView.OnSignedOut", "CardActions.CloseAll"], HandlersOf(_s.AppAuth, nameof(AppAuth.SignedOut)));
    }

    [Fact]
    public void Every_other_event_has_exactly_the_handler_of_the_wiring_table()
    {
        // Each comparison covers the complete list, so a handler subscribed twice or an additional
        // one fails as well as a missing one.
        Assert.Equal(["AppAuth.LogOut"], HandlersOf(_s.Settings, nameof(Settings.Logout)));
        Assert.Equal(["AppAuth.DeleteCurrentUser"], HandlersOf(_s.Settings, nameof(Settings.DeleteAccount)));
        Assert.Equal(["ServerCommunicator.UpdateProfileData"], HandlersOf(_s.Settings, nameof(Settings.AccountChanged)));
        Assert.Equal(["Feed.SetCurrentTab"], HandlersOf(_s.GenderTabs, nameof(GenderTabs.ShowListByGender)));
        Assert.Equal(["Feed.UpdateView"], HandlersOf(_s.ServerCommunicator, nameof(ServerCommunicator.UsersDataReceived)));
        Assert.Equal(["Feed.NewDataRequested"], HandlersOf(_s.ServerCommunicator, nameof(ServerCommunicator.NewDataRequested)));
        Assert.Equal(["Feed.CreateNewPost"], HandlersOf(_s.PostPopup, nameof(PostPopup.NewPost)));
        // The UserView events are static, shared by the user views, so the type is passed instead
        // of an object.
        Assert.Equal(["Feed.OnAddUserClicked"], HandlersOf(typeof(UserView), nameof(UserView.AddUser)));
        Assert.Equal(["CardActions.OpenFor"], HandlersOf(typeof(UserView), nameof(UserView.MoreRequested)));
        Assert.Equal(["ServerCommunicator.RequestUsersFeed"], HandlersOf(_s.Feed, nameof(Feed.UpdateInfoRequested)));
    }

    [Fact]
    public void The_registry_holds_the_six_components_and_the_handlers_reach_the_scene_instances()
    {
        var registry = _s.Initializer.AppComponents!;
        // Same compares references: the registry must hold the components of this scene and not
        // other instances of the same types.
        Assert.Same(_s.GenderTabs, registry.GenderTabs);
        Assert.Same(_s.ServerCommunicator, registry.ServerCommunicator);
        Assert.Same(_s.Feed, registry.Feed);
        Assert.Same(_s.AppAuth, registry.AppAuth);
        Assert.Same(_s.Settings, registry.Settings);
        Assert.Same(_s.BottomMenu, registry.BottomMenu);

        // The names alone would not show which object a handler belongs to, so the delegate
        // targets are compared here. ServerCommunicator appears twice because it has two handlers.
        var signedIn = (Action)typeof(AppAuth).GetField(nameof(AppAuth.SignedIn), BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(_s.AppAuth)!;
        Assert.Equal(
            new object[] { _s.BottomMenu, _s.AuthView, _s.Feed, _s.ServerCommunicator, _s.ServerCommunicator },
            signedIn.GetInvocationList().Select(d => d.Target!).ToArray());
    }

    [Fact]
    public void The_feed_starts_with_the_All_tab_chosen_and_shown_as_active()
    {
        // The scene gave the feed another gender; the tabs' first choice must have reached it during start-up.
        Assert.Equal(GenderType.All, _s.Feed._targetGender);
        // The label colours show that the tabs display the choice, besides having passed it on to
        // the feed.
        Assert.Equal(Active, _s.TabLabels[GenderType.All].Color);
        Assert.Equal(Color.white, _s.TabLabels[GenderType.Female].Color);
        Assert.Equal(Color.white, _s.TabLabels[GenderType.Male].Color);
    }

    [Fact]
    public void A_tab_click_reaches_the_feed_and_moves_the_active_colour()
    {
        _app.Frame();
        // Nobody is signed in, so the welcome panel covers the feed; the tabs are what this test is about.
        _s.WelcomePanel.SetActive(false);
        _app.Frame();
        // A real click through the host, so it would miss a button that something else covers.
        _app.Host.Click(_s.TabButtons[GenderType.Female]);
        _app.Frame();

        Assert.Equal(GenderType.Female, _s.Feed._targetGender);
        Assert.Equal(Active, _s.TabLabels[GenderType.Female].Color);
        Assert.Equal(Color.white, _s.TabLabels[GenderType.All].Color);
    }

    [Fact]
    public void SignedIn_selects_the_feed_page_and_hides_the_sign_in_screens()
    {
        _app.Frame();
        // Moves away from the feed page first; otherwise the switch back to it below would prove
        // nothing.
        _s.SettingsToggle.IsOn = true;
        Assert.True(_s.SettingsPage.ActiveSelf);
        Assert.False(_s.FeedPage.ActiveSelf);

        // Raised directly, so the handlers run without an account or a real sign-in.
        Raise(_s.AppAuth, nameof(AppAuth.SignedIn));

        Assert.True(_s.FeedToggle.IsOn);
        Assert.True(_s.FeedPage.ActiveSelf);
        Assert.False(_s.SettingsPage.ActiveSelf);
        Assert.False(_s.ExtraPage.ActiveSelf);
        Assert.False(_s.WelcomePanel.ActiveSelf);
        Assert.False(_s.SignInForm.ActiveSelf);
        Assert.False(_s.SignUpForm.ActiveSelf);

        // Signing out brings back the welcome panel, not the sign-in form.
        Raise(_s.AppAuth, nameof(AppAuth.SignedOut));
        Assert.True(_s.WelcomePanel.ActiveSelf);
        Assert.False(_s.SignInForm.ActiveSelf);
    }

    [Fact]
    public void A_bottom_menu_toggle_switches_the_page_first_and_then_tells_it()
    {
        _app.Frame();

        _s.ExtraToggle.IsOn = true;
        // Both toggles share one group, so turning this one on turns the extra one off and its
        // page is told to hide.
        _s.FeedToggle.IsOn = true;

        // The recorded states prove the order: the page was already active when ShowMenu ran and
        // already inactive when HideMenu ran.
        Assert.Equal(["show (page active: True)", "hide (page active: False)"], _s.ExtraMenu.Calls);
        Assert.False(_s.ExtraPage.ActiveSelf);
        Assert.True(_s.FeedPage.ActiveSelf);
    }

    [Fact]
    public void Destroyed_components_take_their_handlers_with_them()
    {
        Scene.Destroy(_s.Feed);
        Scene.Destroy(_s.ServerCommunicator);
        // The events are read only after a frame has run, so that the destruction can take effect.
        _app.Frame();

        // A handler left on this static event would keep the destroyed feed reachable and be
        // called in later scenes.
        Assert.Empty(HandlersOf(typeof(UserView), nameof(UserView.AddUser)));
        Assert.Empty(HandlersOf(_s.GenderTabs, nameof(GenderTabs.ShowListByGender)));
        // Of the five handlers, the feed's one and the communicator's two are gone; the other two
        // keep their order.
        Assert.Equal(["BottomMenu.ShowFeedMenu", "AuthView.OnSignedIn"], HandlersOf(_s.AppAuth, nameof(AppAuth.SignedIn)));
        Assert.Empty(HandlersOf(_s.Settings, nameof(Settings.AccountChanged)));
    }

    /// <summary>A page that records when the bottom menu tells it, and whether it was already switched then.</summary>
    private sealed class RecordingMenu : Behaviour, IMenu
    {
        /// <summary>
        /// One entry for each call, in calling order, with the page's state at that moment written
        /// into the text.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void ShowMenu() => Calls.Add($"show (page active: {SceneObject.ActiveSelf})");

        public void HideMenu() => Calls.Add($"hide (page active: {SceneObject.ActiveSelf})");
    }

    /// <summary>The main components in one scene, wired as the scene builder wires them, the start-up component last.</summary>
    private sealed class StartupScene
    {
        public GenderTabs GenderTabs = null!;
        public ServerCommunicator ServerCommunicator = null!;
        public Feed Feed = null!;
        public PostPopup PostPopup = null!;
        public AppAuth AppAuth = null!;
        public AuthView AuthView = null!;
        public Settings Settings = null!;
        public BottomMenu BottomMenu = null!;
        public AppInitializer Initializer = null!;
        public RecordingMenu ExtraMenu = null!;
        public SceneObject FeedPage = null!, SettingsPage = null!, ExtraPage = null!;
        public SceneObject WelcomePanel = null!, SignInForm = null!, SignUpForm = null!;
        public Toggle FeedToggle = null!, SettingsToggle = null!, ExtraToggle = null!;
        public Dictionary<GenderType, Button> TabButtons = [];
        public Dictionary<GenderType, Text> TabLabels = [];

        /// <summary>The app's own scene, with a third page whose menu records the bottom menu's calls.</summary>
        public void Build(Scene scene)
        {
            // Uses the real builder, so the tests cover the wiring the app itself runs with.
            AppSceneBuilder.BuildInto(scene, new AppSettings());
            // Single makes the build fail at once if a component is missing or present twice.
            // Inactive objects are included because hidden pages hold some of the components.
            T Find<T>() where T : class => scene.FindObjectsOfType<T>(includeInactive: true).Single();

            Feed = Find<Feed>();
            FeedPage = Feed.SceneObject;
            // Another gender than the start-up choice, so the test sees the tabs' first choice arrive.
            Feed._targetGender = GenderType.Male;
            PostPopup = Feed._postPopup;
            GenderTabs = Find<GenderTabs>();
            // Has to be set before the scene loads, as the first tab choice colours a label during
            // start-up.
            GenderTabs._activeColor = Active;
            foreach (var entry in GenderTabs._allButtons)
            {
                TabButtons[entry.Gender] = entry.Button;
                TabLabels[entry.Gender] = entry.Button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
            }

            Settings = Find<Settings>();
            AuthView = Find<AuthView>();
            WelcomePanel = AuthView._authView;
            SignInForm = AuthView._signInView;
            SignUpForm = AuthView._signUpView;
            AppAuth = Find<AppAuth>();
            ServerCommunicator = Find<ServerCommunicator>();
            BottomMenu = Find<BottomMenu>();
            Initializer = Find<AppInitializer>();

            // Relies on the builder's order of menu items: the feed first, the settings second.
            FeedToggle = BottomMenu._items[0].Toggle;
            FeedPage = BottomMenu._items[0].View;
            SettingsToggle = BottomMenu._items[1].Toggle;
            SettingsPage = BottomMenu._items[1].View;
            ExtraPage = scene.CreateUiObject("ExtraPage", FeedPage.Transform.Parent!.SceneObject);
            ExtraMenu = ExtraPage.AddComponent<RecordingMenu>();
            // Starts hidden, so turning its toggle on is a real change from inactive to active.
            ExtraPage.SetActive(false);
            ExtraToggle = scene.CreateUiObject("ExtraToggle", FeedToggle.Transform.Parent!.SceneObject).AddComponent<Toggle>();
            // Joining the group makes the extra toggle exclusive with the app's own ones.
            ExtraToggle.Group = BottomMenu._toggleMenuGroup;
            // Appended at the end, so the indexes 0 and 1 used above keep their meaning. It
            // happens during the build, before start-up runs.
            BottomMenu._items = [.. BottomMenu._items, new BottomMenu.BottomMenuItem { Toggle = ExtraToggle, View = ExtraPage }];
        }
    }
}

/// <summary>
/// Shows that start-up reports a missing component by name instead of running on half wired. It has
/// a class of its own because it needs neither the cloud nor the complete scene used above.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class StartupFailureTests
{
    [Fact]
    public void A_scene_without_a_main_component_fails_start_up_naming_it()
    {
        using var app = new AppTestHost(scene =>
        {
            AppSceneBuilder.BuildInto(scene, new AppSettings());
            var tabs = scene.FindObjectsOfType<GenderTabs>(includeInactive: true).Single();
            // Removed while the scene is still being built, so start-up never finds the tabs.
            Scene.Destroy(tabs.SceneObject);
        });

        // The host collects the exception instead of letting it escape its constructor. Single
        // requires that the missing component causes one error and no further ones.
        var error = Assert.IsType<InvalidOperationException>(Assert.Single(app.Errors));
        Assert.Contains("GenderTabs", error.Message);
    }
}
