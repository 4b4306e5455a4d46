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

    protected override void Awake()
    {
        _backButton.OnClick.AddListener(() => SceneObject.SetActive(false));
        _copyButton.OnClick.AddListener(OnCopyClicked);
        _shareButton.OnClick.AddListener(OnShareClicked);
    }

    public void UpdateView()
    {
        UserAccountInfo r = GameData.Get().UserAccountInfo;
        _totalText.Value = string.Format("Referrals: {0}", r.TotalReferrals);
        _referralCodeText.Value = "Your code: " + r.PersonalRefCode;
    }

    private void OnCopyClicked()
    {
        Platform.Clipboard.SetText(GameData.Get().UserAccountInfo.PersonalRefCode ?? "");
        Hint.ShowHint("Referral code has been copied to clipboard");
        Platform.Analytics.LogEvent("copiedReferralCode");
    }

    private void OnShareClicked()
    {
        Platform.Analytics.LogEvent("sharedReferralCode");
        Platform.Share.Share("Pallory", ShareText(GameData.Get().UserAccountInfo.PersonalRefCode, _storeHost));
    }

    internal static string ShareText(string? refCode, string storeHost) =>
        "Hi! Wanna find friends on Snapchat? Use my referral code: " + refCode +
        " and receive 3 extra postings for " + StorePage.Url(storeHost);
}
