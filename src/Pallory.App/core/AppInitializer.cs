using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;
using Pallory.Engine;

namespace Pallory.App.Core;

/// <summary>
/// The start-up component. It sits last in the scene, so every component it looks up is already awake,
/// and wires the main components in a fixed order when it is created. The order decides the order of the
/// handlers on the shared events (for instance, on sign-in the feed query starts before the personal data load).
/// </summary>
public sealed class AppInitializer : Behaviour
{
    [SceneField]
    internal Settings _settings = null!;

    private AppComponents? _appComponents;

    internal AppComponents? AppComponents => _appComponents;

    protected override void Awake()
    {
        var genderTabs = FindRequired<GenderTabs>();
        var serverCommunicator = FindRequired<ServerCommunicator>();
        var feed = FindRequired<Feed>();
        var appAuth = FindRequired<AppAuth>();
        var bottomMenu = FindRequired<BottomMenu>();
        var settings = _settings ?? throw new InvalidOperationException("AppInitializer._settings is not set in the scene.");

        _appComponents = new AppComponents(genderTabs, serverCommunicator, feed, appAuth, settings, bottomMenu);

        bottomMenu.Init(_appComponents);
        appAuth.Init(_appComponents);
        feed.Init(_appComponents);
        genderTabs.Init();
        serverCommunicator.Init(_appComponents);
        settings.Init(_appComponents);
        FindRequired<Moderation.CardActions>().Init(_appComponents);
    }

    private T FindRequired<T>()
        where T : class =>
        FindObjectOfType<T>()
        ?? throw new InvalidOperationException($"AppInitializer: the scene holds no active {typeof(T).Name}.");
}
