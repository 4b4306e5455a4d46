using System.Globalization;
using Pallory.App.Auth;
using Pallory.App.Cloud;
using Pallory.App.Core;
using Pallory.App.UI;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.Menus;

/// <summary>Shows the signed-in user's age, e-mail and gender, and changes the Snapchat name.</summary>
public sealed class ProfileMenu : Behaviour
{
    public event Action<bool>? AccountSaved;

    [SceneField] internal Text _ageText = null!;
    [SceneField] internal Text _emailText = null!;
    [SceneField] internal InputField _snapInputField = null!;
    [SceneField] internal Button _saveButton = null!;
    [SceneField] internal Image _genderImage = null!;
    [SceneField] internal Button _backButton = null!;

    /// <summary>Shown in place of the e-mail until the signed-in user's account record has been loaded.</summary>
    internal const string LoadingText = "Loading your profile...";

    /// <summary>Where the account record comes from; set by the settings page at start-up.</summary>
    internal ServerCommunicator? _cloud;

    private bool _showsLoading;

    /// <summary>The changed name is on its way to the account document.</summary>
    internal bool IsSaving => _cloud?.ProfileUpdate.IsRunning == true;

    /// <summary>The menu waits for the account record: nothing of it is shown, and nothing can be saved.</summary>
    internal bool ShowsLoading => _showsLoading;

    protected override void Awake()
    {
        _saveButton.OnClick.AddListener(OnSaveClicked);
        _backButton.OnClick.AddListener(() => SceneObject.SetActive(false));
    }

    protected override void Update()
    {
        if (_showsLoading && _cloud?.IsPersonalDataLoaded != false)
            ShowAccountInfo();
        _saveButton.Interactable = !_showsLoading;
    }

    public void ShowAccountInfo()
    {
        // Until the load of this sign-in has completed, the kept record may be another user's, or empty.
        if (_cloud is { IsPersonalDataLoaded: false })
        {
            _showsLoading = true;
            _ageText.Value = "";
            _emailText.Value = LoadingText;
            _snapInputField.Text = "";
            _snapInputField.Interactable = false;
            _saveButton.Interactable = false;
            _genderImage.Enabled = false;
            _cloud.EnsurePersonalDataLoaded();
            return;
        }
        _showsLoading = false;
        _snapInputField.Interactable = true;
        _saveButton.Interactable = true;
        _genderImage.Enabled = true;
        UserAccountInfo r = GameData.Get().UserAccountInfo;
        int birthYear = r.BirthDate >= 0 && r.BirthDate <= DateTime.MaxValue.ToFileTimeUtc()
            ? DateTime.FromFileTimeUtc(r.BirthDate).Year
            : 1601;
        _ageText.Value = string.Format(CultureInfo.InvariantCulture, "Age: {0}", DateTime.UtcNow.Year - birthYear);
        _emailText.Value = "Email: " + r.Email;
        _snapInputField.Text = r.SnapchatName ?? "";
        _genderImage.Sprite = Constants.Instance.GetSpriteByGender(r.GenderType);
    }

    public void OnSaveClicked()
    {
        if (_showsLoading || IsSaving)
            return;
        string name = (_snapInputField.Text ?? "").Trim();
        if (!Validator.SnapNameValidation(name))
        {
            Hint.ShowHint("Snapchat name has to be 3-15 characters and don't contain spaces");
            return;
        }
        UserAccountInfo r = GameData.Get().UserAccountInfo;
        if (string.Equals(r.SnapchatName, name, StringComparison.Ordinal))
        {
            AccountSaved?.Invoke(false);
            return;
        }
        r.SnapchatName = name;
        // The account document is where the name counts: a device that cannot keep the profile still sends it.
        ServerCommunicator.SaveProfile(GameData.Get(), "The Snapchat name was changed");
        AccountSaved?.Invoke(true);
    }
}
