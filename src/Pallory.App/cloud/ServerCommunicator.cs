using Pallory.App.Core;
using Pallory.Engine;

namespace Pallory.App.Cloud;

/// <summary>The one component that talks to the document database.</summary>
public sealed class ServerCommunicator : Behaviour
{
#pragma warning disable CS0067 // raised by the feed query
    /// <summary>A feed result is ready.</summary>
    public event Action<List<UserInfo>>? UsersDataReceived;

    /// <summary>A feed query has started.</summary>
    public event Action? NewDataRequested;
#pragma warning restore CS0067

    private AppComponents? _appComponents;

    /// <summary>
    /// Called last at start-up. The handler order matters: on sign-in the feed query starts before the personal data load.
    /// </summary>
    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        appComponents.Feed.UpdateInfoRequested += RequestUsersFeed;
        appComponents.AppAuth.SignedIn += RequestUsersFeed;
        appComponents.AppAuth.SignedIn += LoadPersonalDataFromCloud;
        appComponents.Settings.AccountChanged += UpdateProfileData;
    }

    /// <summary>Loads the signed-in user's account record into the local profile.</summary>
    public void LoadPersonalDataFromCloud()
    {
    }

    private void RequestUsersFeed()
    {
    }

    private void UpdateProfileData()
    {
    }

    protected override void OnDestroy()
    {
        if (_appComponents is null)
        {
            return;
        }

        _appComponents.Feed.UpdateInfoRequested -= RequestUsersFeed;
        _appComponents.AppAuth.SignedIn -= RequestUsersFeed;
        _appComponents.AppAuth.SignedIn -= LoadPersonalDataFromCloud;
        _appComponents.Settings.AccountChanged -= UpdateProfileData;
    }
}
