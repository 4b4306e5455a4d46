using Pallory.App.Core;
using Pallory.App.FeedScreen;
using Pallory.App.UI;
using Pallory.Cloud;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Moderation;

/// <summary>
/// What a user can do about a stranger's card: the card menu (its "more" button or a right click on the card) with
/// Report and Block, the report's reason dialog and the block's confirmation. A report or block that the server
/// took removes the card (or all of the poster's cards) from this feed at once; one that failed says so and
/// changes nothing here.
/// </summary>
public sealed class CardActions : Behaviour
{
    public const string ReportedNotice = "Thanks — this card is hidden for you and our moderators will look at it";

    /// <summary>The reasons in the order the dialog lists them, with their labels.</summary>
    public static readonly IReadOnlyList<(ReportReason Reason, string Label)> Reasons =
    [
        (ReportReason.Spam, "Spam or fake"),
        (ReportReason.Under18, "Under 18"),
        (ReportReason.InappropriateName, "Inappropriate name"),
        (ReportReason.Harassment, "Harassment"),
        (ReportReason.Other, "Something else"),
    ];

    [SceneField] internal SceneObject _menu = null!;
    [SceneField] internal Text _menuTitle = null!;
    [SceneField] internal Button _reportButton = null!;
    [SceneField] internal Button _blockButton = null!;
    [SceneField] internal Button[] _menuCloseButtons = null!;

    [SceneField] internal SceneObject _reportDialog = null!;
    [SceneField] internal Button[] _reasonButtons = null!;
    [SceneField] internal Button[] _reportCloseButtons = null!;

    [SceneField] internal SceneObject _blockDialog = null!;
    [SceneField] internal Text _blockText = null!;
    [SceneField] internal Button _blockConfirmButton = null!;
    [SceneField] internal Button[] _blockCloseButtons = null!;

    private AppComponents _appComponents = null!;
    private UserInfo? _target;
    private bool _busy;

    /// <summary>The post the open menu or dialog is about.</summary>
    internal UserInfo? Target => _target;

    internal bool IsOpen => _menu.ActiveSelf || _reportDialog.ActiveSelf || _blockDialog.ActiveSelf;

    public void Init(AppComponents appComponents)
    {
        _appComponents = appComponents;
        UserView.MoreRequested += OpenFor;
        _appComponents.AppAuth.SignedOut += CloseAll;
    }

    protected override void Awake()
    {
        _reportButton.OnClick.AddListener(() => Show(_reportDialog));
        _blockButton.OnClick.AddListener(() =>
        {
            _blockText.Value = BlockQuestion(_target?.SnapchatName ?? "");
            Show(_blockDialog);
        });
        foreach (var b in _menuCloseButtons) b.OnClick.AddListener(CloseAll);
        foreach (var b in _reportCloseButtons) b.OnClick.AddListener(CloseAll);
        foreach (var b in _blockCloseButtons) b.OnClick.AddListener(CloseAll);
        for (int i = 0; i < _reasonButtons.Length; i++)
        {
            var reason = Reasons[i].Reason;
            _reasonButtons[i].OnClick.AddListener(() => SendReport(reason));
        }
        _blockConfirmButton.OnClick.AddListener(SendBlock);
        CloseAll();
    }

    public static string BlockQuestion(string name) => $"Block {name}? You will not see each other's cards.";

    /// <summary>Opens the card menu for a stranger's card; one's own cards have none.</summary>
    public void OpenFor(UserView card)
    {
        if (_busy || card.Post is not { } post || !UserView.IsStrangersPost(post) || ServerCommunicatorPostId(post) is null)
            return;
        _target = post;
        _menuTitle.Value = post.SnapchatName ?? "";
        Show(_menu);
    }

    private static string? ServerCommunicatorPostId(UserInfo post) => Cloud.ServerCommunicator.PostIdOf(post);

    protected override void Update()
    {
        // Escape is the back key: it closes the menu or dialog on top, as it closes the other dialogs.
        if (IsOpen && !_busy && Input.GetKeyDown(Key.Escape))
            CloseAll();
    }

    private void Show(SceneObject which)
    {
        _menu.SetActive(ReferenceEquals(which, _menu));
        _reportDialog.SetActive(ReferenceEquals(which, _reportDialog));
        _blockDialog.SetActive(ReferenceEquals(which, _blockDialog));
    }

    internal void CloseAll()
    {
        _menu.SetActive(false);
        _reportDialog.SetActive(false);
        _blockDialog.SetActive(false);
        SetBusy(false);
        _target = null;
    }

    private void SetBusy(bool busy)
    {
        _busy = busy;
        foreach (var b in _reasonButtons) b.Interactable = !busy;
        foreach (var b in _reportCloseButtons) b.Interactable = !busy;
        foreach (var b in _blockCloseButtons) b.Interactable = !busy;
        _blockConfirmButton.Interactable = !busy;
    }

    private void SendReport(ReportReason reason)
    {
        if (_busy || _target is not { } post) return;
        SetBusy(true);
        _appComponents.ServerCommunicator.ReportPost(post, reason,
            () =>
            {
                CloseAll();
                var id = Cloud.ServerCommunicator.PostIdOf(post);
                _appComponents.Feed.RemovePosts(p => ReferenceEquals(p, post) || (id is not null && Cloud.ServerCommunicator.PostIdOf(p) == id));
                Hint.ShowHint(ReportedNotice);
            },
            e =>
            {
                CloseAll();
                Hint.ShowHint(FailureNotice(e, "The card could not be reported"));
            });
    }

    private void SendBlock()
    {
        if (_busy || _target is not { } post) return;
        SetBusy(true);
        var name = post.SnapchatName ?? "";
        _appComponents.ServerCommunicator.BlockPoster(post,
            () =>
            {
                CloseAll();
                // Every card of that person and of the phone that posted this one leaves the feed.
                _appComponents.Feed.RemovePosts(p => (post.UserId is not null && p.UserId == post.UserId) ||
                                                     (post.DeviceId is not null && p.DeviceId == post.DeviceId));
                Hint.ShowHint("You blocked " + name);
            },
            e =>
            {
                CloseAll();
                Hint.ShowHint(FailureNotice(e, name + " could not be blocked"));
            });
    }

    /// <summary>The notice of a failed report, block or unblock: what the server said, or the connection.</summary>
    internal static string FailureNotice(Exception e, string what) => e switch
    {
        CloudException { Code: "banned" } => "This account has been suspended",
        CloudException { Code: "account-too-young" } => what + ": your account is too new, try again in a few minutes",
        CloudException { Code: "not-found" } => what + ": it is not in the feed any more",
        CloudException => what + ", please try again later",
        _ => what + ", check your internet connection",
    };

    protected override void OnDestroy()
    {
        UserView.MoreRequested -= OpenFor;
        if (_appComponents is not null)
            _appComponents.AppAuth.SignedOut -= CloseAll;
    }
}
