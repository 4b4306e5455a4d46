using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.Platform;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>Shows, copies and shares the user's own referral code.</summary>
public sealed class ReferralsMenu : Behaviour
{
    [SceneField] internal Text _totalText = null!;
    [SceneField] internal Text _referralCodeText = null!;
    [SceneField] internal Button _copyButton = null!;
    [SceneField] internal Button _shareButton = null!;
    [SceneField] internal Button _backButton = null!;
    [SceneField] internal string _storeHost = null!;

    /// <summary>Shown in place of the count until the signed-in user's account record has been loaded.</summary>
    internal const string LoadingText = "Loading your code...";

    /// <summary>Where the account record comes from; set by the settings page at start-up.</summary>
    internal ServerCommunicator? _cloud;

    private bool _showsLoading;

    internal bool ShowsLoading => _showsLoading;

    protected override void Awake()
    {
        _backButton.OnClick.AddListener(() => SceneObject.SetActive(false));
        _copyButton.OnClick.AddListener(OnCopyClicked);
        _shareButton.OnClick.AddListener(OnShareClicked);
    }

    protected override void Update()
    {
        if (_showsLoading && _cloud?.IsPersonalDataLoaded != false)
            UpdateView();
    }

    public void UpdateView()
    {
        // Until the load of this sign-in has completed, the kept code may be another user's: not shown, not copied.
        _showsLoading = _cloud is { IsPersonalDataLoaded: false };
        _copyButton.Interactable = !_showsLoading;
        _shareButton.Interactable = !_showsLoading;
        if (_showsLoading)
        {
            _totalText.Value = LoadingText;
            _referralCodeText.Value = "";
            _cloud!.EnsurePersonalDataLoaded();
            return;
        }
        UserAccountInfo r = GameData.Get().UserAccountInfo;
        _totalText.Value = string.Format("Referrals: {0}", r.TotalReferrals);
        _referralCodeText.Value = "Your code: " + r.PersonalRefCode;
    }

    private void OnCopyClicked()
    {
        if (_showsLoading)
            return;
        Platform.Clipboard.SetText(GameData.Get().UserAccountInfo.PersonalRefCode ?? "");
        Hint.ShowHint("Referral code has been copied to clipboard");
        Platform.Analytics.LogEvent("copiedReferralCode");
    }

    private void OnShareClicked()
    {
        if (_showsLoading)
            return;
        Platform.Analytics.LogEvent("sharedReferralCode");
        Platform.Share.Share("Pallory", ShareText(GameData.Get().UserAccountInfo.PersonalRefCode, _storeHost));
    }

    internal static string ShareText(string? refCode, string storeHost) =>
        "Hi! Wanna find friends on Snapchat? Use my referral code: " + refCode +
        " and receive 3 extra postings for " + StorePage.Url(storeHost);
}
