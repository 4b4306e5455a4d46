using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>One card of the feed; the feed reuses the same cards for every result.</summary>
public sealed class UserView : Behaviour
{
    // Shown and announced by a card that was never filled.
    internal const string PLACEHOLDER_NAME = "snapchat_user";

    /// <summary>Raised with the card's name when its add button is pressed; shared by all cards.</summary>
    public static event Action<string>? AddUser;

    /// <summary>Raised when a card's "more" button is pressed or the card is right-clicked: open its card menu.</summary>
    public static event Action<UserView>? MoreRequested;

    [SceneField] internal Color _normalColor;
    [SceneField] internal Color _proColor;
    [SceneField] internal Material _proMaterial = null!;
    [SceneField] internal Image _reasonView = null!;
    [SceneField] internal Image _genderView = null!;
    [SceneField] internal Text _snapChatNameText = null!;
    [SceneField] internal Text _publishedTimeText = null!;
    [SceneField] internal Text _ageText = null!;
    [SceneField] internal Button _addButton = null!;
    [SceneField] internal Button _moreButton = null!;

    /// <summary>Seconds between two recomputations of a shown card's "N minutes ago".</summary>
    internal const float TimeRefreshSeconds = 60;

    /// <summary>The wall clock the card's age is told by; tests move it.</summary>
    internal static TimeProvider Clock = TimeProvider.System;

    private Image _image = null!;
    private string _snapChatName = PLACEHOLDER_NAME;
    private long _publishedTime;
    private float _timeShownAt;

    private UserInfo? _post;

    internal string SnapChatName => _snapChatName;

    /// <summary>The post the card shows, null while it was never filled.</summary>
    internal UserInfo? Post => _post;

    protected override void Awake()
    {
        _addButton.OnClick.AddListener(AddButtonCLicked);
        _moreButton.OnClick.AddListener(RequestMore);
        _image = GetComponent<Image>()!;
    }

    public void UpdateUserInfo(UserInfo userInfo)
    {
        _post = userInfo;
        // One's own cards (this account, or this phone) have nothing to report or block.
        _moreButton.SceneObject.SetActive(IsStrangersPost(userInfo));
        _snapChatName = userInfo.SnapchatName ?? "";
        _reasonView.Sprite = Constants.Instance.GetSpriteByReason(userInfo.Reason);
        _genderView.Sprite = Constants.Instance.GetSpriteByGender(userInfo.GenderType);
        _snapChatNameText.Value = _snapChatName;
        _publishedTime = userInfo.PubliShedTime;
        ShowPublishedTime();
        _ageText.Value = AgeText(userInfo.BirthDate, ServerClock.UtcNow);
        if (userInfo.IsPro)
        {
            _image.Color = _proColor;
            _image.Material = _proMaterial;
        }
        else
        {
            _image.Color = _normalColor;
            _image.Material = null;
        }
    }

    public void AddButtonCLicked() => AddUser?.Invoke(_snapChatName);

    internal void RequestMore()
    {
        if (_post is not null && IsStrangersPost(_post)) MoreRequested?.Invoke(this);
    }

    /// <summary>A post of someone else: neither the signed-in account's nor this device's.</summary>
    internal static bool IsStrangersPost(UserInfo post)
    {
        var me = Pallory.Cloud.AuthService.DefaultInstance.CurrentUser?.UserId;
        return !(me is not null && post.UserId == me) && post.DeviceId != Pallory.Engine.Platform.Platform.Device.DeviceId;
    }

    // A card left on screen would otherwise say "just now" for hours: its age is told again once a minute.
    protected override void Update()
    {
        if (Time.unscaledTime - _timeShownAt >= TimeRefreshSeconds) ShowPublishedTime();
    }

    // Post times are the server's: the device clock plus the offset learned at sign-in.
    private void ShowPublishedTime()
    {
        _timeShownAt = Time.unscaledTime;
        var text = PublishedTimeToString(_publishedTime, Clock.GetUtcNow().UtcDateTime + ServerClock.Offset);
        if (!string.Equals(_publishedTimeText.Value, text, StringComparison.Ordinal)) _publishedTimeText.Value = text;
    }

    public static string PublishedTimeToString(long time) => PublishedTimeToString(time, ServerClock.UtcNow);

    internal static string PublishedTimeToString(long time, DateTime nowUtc)
    {
        // A time outside the range of file times says nothing about the post's age.
        if (!TryFromFileTime(time, out DateTime published))
            return "just now";
        TimeSpan span = nowUtc - published;
        if (span.Days >= 1)
            return span.Days + " days ago";
        if (span.Hours >= 1)
            return span.Hours + " hours ago";
        if (span.Minutes >= 1)
            return span.Minutes + " minutes ago";
        return "just now";
    }

    internal static string AgeText(long birthDate, DateTime nowUtc)
    {
        int birthYear = TryFromFileTime(birthDate, out DateTime birth) ? birth.Year : 1601;
        return (nowUtc.Year - birthYear) + "yo";
    }

    private static bool TryFromFileTime(long fileTime, out DateTime value)
    {
        if (fileTime < 0 || fileTime > DateTime.MaxValue.ToFileTimeUtc())
        {
            value = default;
            return false;
        }
        value = DateTime.FromFileTimeUtc(fileTime);
        return true;
    }

    internal static void ResetForTests()
    {
        AddUser = null;
        MoreRequested = null;
        Clock = TimeProvider.System;
    }
}
