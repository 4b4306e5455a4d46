using Pallory.App.Core;
using Pallory.Engine;

namespace Pallory.App.FeedScreen;

/// <summary>The feed screen controller, the app's main page.</summary>
public sealed class Feed : Behaviour, IMenu
{
#pragma warning disable CS0067 // raised by the pull-down refresh
    /// <summary>Raised when the user pulls the list down past its top to ask for fresh data.</summary>
    public event Action? UpdateInfoRequested;
#pragma warning restore CS0067

    [SceneField]
    internal PostPopup _postPopup = null!;

    private AppComponents? _appComponents;

    /// <summary>The gender whose posts are shown; the tabs set it through <see cref="SetCurrentTab"/>.</summary>
    internal GenderType _targetGender = GenderType.All;

    /// <summary>Called once at start-up, before <see cref="GenderTabs.Init"/>, so the tabs' first choice reaches the feed.</summary>
    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        appComponents.GenderTabs.ShowListByGender += SetCurrentTab;
        appComponents.ServerCommunicator.UsersDataReceived += UpdateView;
        appComponents.ServerCommunicator.NewDataRequested += NewDataRequested;
        _postPopup.NewPost += CreateNewPost;
        UserView.AddUser += OnAddUserClicked;
    }

    public void SetCurrentTab(GenderType genderType)
    {
        _targetGender = genderType;
    }

    public void UpdateView(List<UserInfo> usersData)
    {
    }

    public void NewDataRequested()
    {
    }

    public void CreateNewPost(Reason reason, bool isExtra)
    {
    }

    public void OnAddUserClicked(string snapName)
    {
    }

    public void ShowMenu()
    {
    }

    public void HideMenu()
    {
    }

    protected override void OnDestroy()
    {
        if (_appComponents is null)
        {
            return;
        }

        _appComponents.GenderTabs.ShowListByGender -= SetCurrentTab;
        _appComponents.ServerCommunicator.UsersDataReceived -= UpdateView;
        _appComponents.ServerCommunicator.NewDataRequested -= NewDataRequested;
        _postPopup.NewPost -= CreateNewPost;
        UserView.AddUser -= OnAddUserClicked;
    }
}
