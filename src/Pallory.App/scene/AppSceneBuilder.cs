using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Scenes;

/// <summary>
/// Builds the app's one scene in code: every main component exactly once, every widget with the theme's look,
/// and every scene value set. The scene comes back not yet loaded: the host makes its <see cref="EngineLoop"/>
/// (which installs the platform services the components use) and then calls <see cref="Scene.Load"/>, or lets the
/// first frame load it. Loading wakes the components in hierarchy order, the start-up component last, and checks
/// every scene value, failing with the component and field named when one is missing.
/// </summary>
public static class AppSceneBuilder
{
    /// <summary>Name of the canvas object, the first part of every widget path in the UI dump.</summary>
    public const string CanvasName = "Pallory";

    public static Scene Build(AppSettings settings)
    {
        var scene = new Scene("Main");
        BuildInto(scene, settings);
        return scene;
    }

    /// <summary>Builds the app into an empty scene that is not loaded yet. <paramref name="server"/> completes when the
    /// server can be asked (the embedded one starts beside the first frames); without it, it always can.</summary>
    public static void BuildInto(Scene scene, AppSettings settings, Task? server = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        if (scene.IsLoaded) throw new InvalidOperationException("The app is built into a scene before it loads.");
        if (scene.RootObjects.Count > 0) throw new InvalidOperationException("The app is built into an empty scene.");

        // Services first: Constants registers itself when it wakes, before any card or menu asks it for a picture.
        var services = scene.CreateObject("Services");
        var constants = services.AddComponent<Constants>();
        constants._genderInfos =
        [
            new GenderInfo { Gender = GenderType.Female, Sprite = Icons.Female },
            new GenderInfo { Gender = GenderType.Male, Sprite = Icons.Male },
        ];
        constants._reasonInfos =
        [
            new ReasonInfo { Reason = Reason.Friends, Sprite = Icons.Friends },
            new ReasonInfo { Reason = Reason.Views, Sprite = Icons.Views },
            new ReasonInfo { Reason = Reason.Streaks, Sprite = Icons.Streaks },
            new ReasonInfo { Reason = Reason.FriendsPlus, Sprite = Icons.FriendsPlus },
        ];
        services.AddComponent<HintPump>();
        services.AddComponent<ServerCommunicator>();
        var appAuth = services.AddComponent<AppAuth>();
        var authView = services.AddComponent<AuthView>();
        appAuth._authView = authView;

        var canvasObject = scene.CreateUiObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = new(540, 960);
        Ui.AddImage(canvasObject, Theme.Page);

        // Drawing order is hierarchy order: pages, the bottom menu over them, the dialogs over everything of the
        // signed-in app, and the screens before sign-in on top.
        var feed = FeedScreenBuilder.BuildPage(canvasObject);
        feed._server = server;
        var settingsPage = MenusBuilder.BuildSettingsPage(canvasObject, settings);
        MenusBuilder.BuildBottomMenu(canvasObject, feed.SceneObject, settingsPage.SceneObject);
        FeedDialogsBuilder.Build(canvasObject, feed, settings);
        ModerationBuilder.BuildCardActions(canvasObject);
        MenusBuilder.BuildDeletePopup(canvasObject, settingsPage);
        AuthScreensBuilder.Build(canvasObject, authView, settings, server);

        // Last in the hierarchy, so every component it looks up is awake when it wires them.
        var initializer = scene.CreateObject("AppInitializer").AddComponent<AppInitializer>();
        initializer._settings = settingsPage;
    }
}
