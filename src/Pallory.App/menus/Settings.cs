using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>The settings page: profile, referrals and blocked-people sub-menus, the store page, log-out and account deletion.</summary>
public sealed class Settings : Behaviour, IMenu
{
    public event Action? AccountChanged;
    public event Action? DeleteAccount;
    public event Action? Logout;

    [SceneField] internal Button _profileButton = null!;
    [SceneField] internal Button _referralsButton = null!;
    [SceneField] internal Button _rateButton = null!;
    [SceneField] internal Button _logoutButton = null!;
    [SceneField] internal Button _deleteButton = null!;
    [SceneField] internal Button _deleteAccountPopupButton = null!;
    [SceneField] internal SceneObject _deletePopup = null!;
    [SceneField] internal ProfileMenu _profileMenu = null!;
    [SceneField] internal ReferralsMenu _referralsMenu = null!;
    [SceneField] internal Button _blockedButton = null!;
    [SceneField] internal Moderation.BlockedPeopleMenu _blockedMenu = null!;
    [SceneField] internal string _storeHost = null!;

    private AppComponents? _appComponents;
    private bool _deletionSeen;

    /// <summary>The confirmed account deletion is on its way.</summary>
    internal bool IsDeleting => _appComponents?.AppAuth.DeleteRequest.IsRunning == true;

    /// <summary>Called once by start-up: the sub-menus learn where the account record comes from and goes to.</summary>
    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        _profileMenu._cloud = appComponents.ServerCommunicator;
        _referralsMenu._cloud = appComponents.ServerCommunicator;
        _blockedMenu.Init(appComponents);
    }

    protected override void Awake()
    {
        _rateButton.OnClick.AddListener(() => Platform.Urls.Open(StorePage.Url(_storeHost)));
        _logoutButton.OnClick.AddListener(() => Logout?.Invoke());
        _deleteButton.OnClick.AddListener(() => _deletePopup.SetActive(true));
        _deleteAccountPopupButton.OnClick.AddListener(() => DeleteAccount?.Invoke());
        _profileButton.OnClick.AddListener(() =>
        {
            _profileMenu.ShowAccountInfo();
            _profileMenu.SceneObject.SetActive(true);
        });
        _blockedButton.OnClick.AddListener(_blockedMenu.Open);
        _referralsButton.OnClick.AddListener(() =>
        {
            _referralsMenu.UpdateView();
            _referralsMenu.SceneObject.SetActive(true);
        });
    }

    protected override void Update()
    {
        // The delete popup stays open while its deletion runs and closes when it has ended (signed out, or failed and
        // ready to be confirmed again).
        if (IsDeleting)
            _deletionSeen = true;
        else if (_deletionSeen)
        {
            _deletionSeen = false;
            _deletePopup.SetActive(false);
        }
        // The delete popup is on top of everything else here: Escape cancels it and nothing under it.
        if (Input.GetKeyDown(Key.Escape) && _deletePopup.ActiveSelf)
        {
            _deletePopup.SetActive(false);
            return;
        }
        if (Input.GetKeyDown(Key.Escape) && _profileMenu.SceneObject.ActiveSelf)
            _profileMenu.SceneObject.SetActive(false);
        if (Input.GetKeyDown(Key.Escape) && _referralsMenu.SceneObject.ActiveSelf)
            _referralsMenu.SceneObject.SetActive(false);
    }

    public void OnAccountSaved(bool val)
    {
        // The notice waits for the server: a name it never stored is not called changed.
        if (val)
            AccountChanged?.Invoke();
        _profileMenu.SceneObject.SetActive(false);
    }

    public void ShowMenu()
    {
        _profileMenu.AccountSaved += OnAccountSaved;
        _profileMenu.SceneObject.SetActive(false);
        _referralsMenu.SceneObject.SetActive(false);
        _blockedMenu.SceneObject.SetActive(false);
        _deletePopup.SetActive(false);
    }

    public void HideMenu() => _profileMenu.AccountSaved -= OnAccountSaved;
}
