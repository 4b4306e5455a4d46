using Pallory.App.Auth;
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

    protected override void Awake()
    {
        _saveButton.OnClick.AddListener(OnSaveClicked);
        _backButton.OnClick.AddListener(() => SceneObject.SetActive(false));
    }

    public void ShowAccountInfo()
    {
        UserAccountInfo r = GameData.Get().UserAccountInfo;
        int birthYear = r.BirthDate >= 0 && r.BirthDate <= DateTime.MaxValue.ToFileTimeUtc()
            ? DateTime.FromFileTimeUtc(r.BirthDate).Year
            : 1601;
        _ageText.Value = string.Format("Age: {0}", DateTime.UtcNow.Year - birthYear);
        _emailText.Value = "Email: " + r.Email;
        _snapInputField.Text = r.SnapchatName ?? "";
        _genderImage.Sprite = Constants.Instance.GetSpriteByGender(r.GenderType);
    }

    public void OnSaveClicked()
    {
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
        GameData.Get().Save();
        AccountSaved?.Invoke(true);
    }
}
