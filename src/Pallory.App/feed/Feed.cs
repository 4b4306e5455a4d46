using Helpers.Effects;
using Pallory.App.Auth;
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>
/// The feed page: a fixed pool of cards filled from the latest query result, filtered by the chosen gender,
/// refreshed by pulling the list down past its top.
/// </summary>
public sealed class Feed : Behaviour, IMenu
{
    public const int USERS_VIEW_AMOUNT = 20;
    public const float UPDATE_DELAY = 10.0f;

    /// <summary>Pulled further than this past the top (canvas units) arms a refresh; coming back above the release
    /// line fires it. The list's hint says "Release to refresh" from the same distance.</summary>
    internal const float PullArmDistance = 130f;
    private const float PULL_ARM_Y = -PullArmDistance;
    private const float PULL_RELEASE_Y = -5f;

    public event Action? UpdateInfoRequested;

    [SceneField] internal CanvasFader _loadingFader = null!;
    [SceneField] internal CanvasFader _contentFader = null!;
    [SceneField] internal Func<Transform, UserView> _cardFactory = null!;
    [SceneField] internal RectTransform _itemsParent = null!;

    /// <summary>Room below the last card, so that a floating button over the list's bottom never hides it.</summary>
    internal float _listEndRoom;
    [SceneField] internal ScrollRect _scrollRect = null!;
    [SceneField] internal Button _postButton = null!;
    [SceneField] internal PostPopup _postPopup = null!;
    [SceneField] internal AddPopup _addPopup = null!;

    private AppComponents _appComponents = null!;
    private readonly List<UserView> _userViews = new();
    internal GenderType _targetGender = GenderType.All;
    private List<UserInfo>? _currentData;
    private bool _isInitialized;
    private bool _isReadyForReload;
    private float _timeSinceUpdated = UPDATE_DELAY;
    private bool _refreshKeyPressed;

    internal IReadOnlyList<UserView> UserViews => _userViews;
    internal IReadOnlyList<UserInfo>? CurrentData => _currentData;

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        _appComponents.GenderTabs.ShowListByGender += SetCurrentTab;
        // Before the feed query that the same event starts: see StartOfSignIn.
        _appComponents.AppAuth.SignedIn += StartOfSignIn;
        _appComponents.ServerCommunicator.UsersDataReceived += UpdateView;
        _appComponents.ServerCommunicator.NewDataRequested += NewDataRequested;
        _postPopup.NewPost += CreateNewPost;
        UserView.AddUser += OnAddUserClicked;
        _appComponents.ServerCommunicator.UsersFeedFailed += OnUsersFeedFailed;
        _contentFader.FadeOut(null, true);
        InitializeUsersViews(USERS_VIEW_AMOUNT);
        _postButton.OnClick.AddListener(OnPostButtonClicked);
        _isInitialized = true;
    }

    private void OnPostButtonClicked() => _postPopup.ShowPopup(false);

    // The feed page sits under the screens before sign-in and beside the settings page: only while it is what the
    // user sees do the refresh keys ask for a query (on the welcome screen there is nobody to ask for).
    private bool IsShown => _appComponents.AppAuth.IsSignedIn && SceneObject.ActiveInHierarchy;

    internal void InitializeUsersViews(int amount)
    {
        for (int i = 0; i < amount; i++)
            _userViews.Add(_cardFactory(_itemsParent));
    }

    protected override void Update()
    {
        if (!_isInitialized)
            return;
        // Desktop convention: F5 or Ctrl+R asks for the same refresh as a pull, under the same 10-second rule.
        if (IsShown && (Input.GetKeyDown(Key.F5) || (Input.Ctrl && Input.GetKeyDown(Key.R))))
            _refreshKeyPressed = true;
        // A right click on a card opens its card menu, as its "more" button does.
        if (IsShown && Input.SecondaryDown && CardUnder(Input.PointerPosition) is { } card)
            card.RequestMore();
        CheckForUpdateInfoAction();
    }

    internal void CheckForUpdateInfoAction()
    {
        _timeSinceUpdated += Time.deltaTime;
        float y = _itemsParent.AnchoredPosition.Y;
        if ((y < PULL_ARM_Y || _refreshKeyPressed) && _timeSinceUpdated >= UPDATE_DELAY)
            _isReadyForReload = true;
        _refreshKeyPressed = false;
        if (_isReadyForReload && y > PULL_RELEASE_Y)
        {
            _timeSinceUpdated = 0;
            _isReadyForReload = false;
            UpdateInfoRequested?.Invoke();
        }
    }

    private static UserView? CardUnder(System.Numerics.Vector2 point) =>
        EventSystem.Current?.RaycastTop(point)?.GetComponentInParent<UserView>();

    /// <summary>
    /// Takes posts out of the current result (a reported card, a blocked person's cards) and shows the rest, so
    /// the list fills its cards again from the posts it already has.
    /// </summary>
    public void RemovePosts(Func<UserInfo, bool> leaves)
    {
        if (_currentData is null)
            return;
        UpdateView(_currentData.Where(p => !leaves(p)).ToList());
    }

    public void NewDataRequested() => _loadingFader.FadeIn(null, false);

    public void OnAddUserClicked(string snapName)
    {
        Platform.Clipboard.SetText(snapName);
        Hint.ShowHint("Username has been added to clipboard");
        _addPopup.Show(snapName);
    }

    public void CreateNewPost(Reason reason, bool isExtra)
    {
        _loadingFader.FadeIn(null, false);
        _postButton.Interactable = false;
        _appComponents.ServerCommunicator.AddNewPost(reason, isExtra, OnPostStored, OnPostFailed);
    }

    private void OnPostStored()
    {
        // The new card comes first in the result that follows: a list scrolled down would keep it out of sight.
        ScrollToTop();
        _postPopup.HidePopup(false);
        _postButton.Interactable = true;
        Platform.Analytics.LogEvent("postAdded");
    }

    // A failed write must not leave the page unable to post for the rest of the session.
    private void OnPostFailed()
    {
        _postButton.Interactable = true;
        _loadingFader.FadeOut(null, false);
        _postPopup.OnPostFailed();
        Hint.ShowHint("Your card could not be published, please try again");
    }

    // A failed query must not leave the loading overlay over the cards for good, nor the list faded out: a list at
    // alpha 0 takes no pointer, so the pull the notice asks for could not start (and the empty-list hint stays hidden).
    private void OnUsersFeedFailed()
    {
        _loadingFader.FadeOut(null, false);
        if (_currentData is null)
        {
            // Nothing was shown in this sign-in: the pool's cards, unfilled or the last session's, must not appear as
            // if they were this feed.
            foreach (var view in _userViews)
                view.SceneObject.SetActive(false);
            _itemsParent.SizeDelta = new System.Numerics.Vector2(_itemsParent.SizeDelta.X, 0);
        }
        _contentFader.FadeIn(null, false);
        // A feed that failed because the sign-in ended has the sign-out's own notice; a pull cannot mend an
        // embedded server that never started, so its reason is said instead.
        if (AuthService.DefaultInstance.CurrentUser is null) return;
        Hint.ShowHint(_server is { IsFaulted: true } server
            ? WelcomeScreen.ServerFailureText(server.Exception)
            : "The feed could not be loaded, pull down to try again");
    }

    /// <summary>Completes when the server can be asked; faulted when the embedded one could not start.</summary>
    internal Task? _server;

    public void UpdateView(List<UserInfo> usersData) => _ = ShowResultAsync(usersData);

    // Runs on by itself over the next frames; nothing it throws may escape onto the thread pool.
    private async Task ShowResultAsync(List<UserInfo> usersData)
    {
        try
        {
            await ShowResult(usersData);
        }
        catch (OperationCanceledException)
        {
            // The frame loop ended while the result was on its way to the cards.
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private async Task ShowResult(List<UserInfo> usersData)
    {
        _contentFader.FadeOut(null, true);
        await Wait.Milliseconds(50);
        _currentData = usersData;
        List<UserInfo> shown = _targetGender != GenderType.All
            ? usersData.Where(u => u.GenderType == _targetGender).ToList()
            : usersData;
        int count = Math.Min(USERS_VIEW_AMOUNT, shown.Count);
        for (int i = 0; i < count; i++)
        {
            _userViews[i].SceneObject.SetActive(true);
            _userViews[i].UpdateUserInfo(shown[i]);
        }
        for (int i = count; i < USERS_VIEW_AMOUNT; i++)
            _userViews[i].SceneObject.SetActive(false);
        SizeList();
        _loadingFader.FadeOut(null, false);
        await Wait.Milliseconds(50);
        _contentFader.FadeIn(null, false);
    }

    /// <summary>Sizes the list to the rows its shown cards take in the grid's columns, plus the room at its end.</summary>
    internal void SizeList()
    {
        var grid = _itemsParent.SceneObject.GetComponent<GridLayoutGroup>()!;
        int count = 0;
        for (int i = 0; i < _userViews.Count; i++)
            if (_userViews[i].SceneObject.ActiveSelf) count++;
        int columns = Math.Max(1, grid.ConstraintCount);
        int rows = (count + columns - 1) / columns;
        _itemsParent.SizeDelta = new System.Numerics.Vector2(_itemsParent.SizeDelta.X, grid.CellSize.Y * rows + (count > 0 ? _listEndRoom : 0));
    }

    /// <summary>
    /// Every sign-in starts the feed as the app's start does, on All at the top of the list: the tab, the place in
    /// the list and the result shown belong to the session that ended, perhaps another person's on this device (a
    /// user signed in again after signing out is no different to the app). Their own card, first in the list after
    /// a post, would otherwise be filtered out or scrolled out of sight. The query the same event starts fills the
    /// list; showing the old result again meanwhile would take away its loading overlay.
    /// </summary>
    private void StartOfSignIn()
    {
        _targetGender = GenderType.All;
        _currentData = null;
        _appComponents.GenderTabs.MarkChosen(GenderType.All);
        ScrollToTop();
    }

    internal void ScrollToTop()
    {
        _scrollRect.StopMovement();
        _itemsParent.AnchoredPosition = new System.Numerics.Vector2(_itemsParent.AnchoredPosition.X, 0);
    }

    public void SetCurrentTab(GenderType genderType)
    {
        // Another tab is another list, newest first: at the old list's place it would open past its newest cards.
        if (genderType != _targetGender)
            ScrollToTop();
        _targetGender = genderType;
        if (_currentData != null)
            UpdateView(_currentData);
    }

    public void ShowMenu()
    {
        _postPopup.HidePopup(true);
        _addPopup.Hide(true);
    }

    public void HideMenu()
    {
    }

    protected override void OnDestroy()
    {
        if (_appComponents == null)
            return;
        _appComponents.GenderTabs.ShowListByGender -= SetCurrentTab;
        _appComponents.AppAuth.SignedIn -= StartOfSignIn;
        _appComponents.ServerCommunicator.UsersDataReceived -= UpdateView;
        _appComponents.ServerCommunicator.NewDataRequested -= NewDataRequested;
        _appComponents.ServerCommunicator.UsersFeedFailed -= OnUsersFeedFailed;
        _postPopup.NewPost -= CreateNewPost;
        UserView.AddUser -= OnAddUserClicked;
    }
}
