using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.FeedScreen;
using Pallory.App.Menus;

namespace Pallory.App.Core;

/// <summary>
/// Read-only registry of the six main components, built once at start-up and handed to each component's Init.
/// It owns nothing: the scene owns the components.
/// </summary>
public sealed class AppComponents
{
    public AppComponents(
        GenderTabs genderTabs,
        ServerCommunicator serverCommunicator,
        Feed feed,
        AppAuth appAuth,
        Settings settings,
        BottomMenu bottomMenu)
    {
        GenderTabs = genderTabs;
        ServerCommunicator = serverCommunicator;
        Feed = feed;
        AppAuth = appAuth;
        Settings = settings;
        BottomMenu = bottomMenu;
    }

    public GenderTabs GenderTabs { get; private set; }

    public ServerCommunicator ServerCommunicator { get; private set; }

    public Feed Feed { get; private set; }

    public AppAuth AppAuth { get; private set; }

    public Settings Settings { get; private set; }

    public BottomMenu BottomMenu { get; private set; }
}
