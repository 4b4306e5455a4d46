using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>The row of tabs above the feed that chooses whose posts are listed.</summary>
public sealed class GenderTabs : Behaviour
{
    /// <summary>Raised each time a tab is chosen, also when it was already chosen.</summary>
    public event Action<GenderType>? ShowListByGender;

    [SceneField]
    internal GenderButton[] _allButtons = [];

    [SceneField]
    internal Color _activeColor = Color.white;

    /// <summary>Called once at start-up, after <see cref="Feed.Init"/>, so the feed receives the first choice (All).</summary>
    public void Init()
    {
        InitializeButtons();
        ShowAccountsByGender(GenderType.All);
    }

    public void ShowAccountsByGender(GenderType genderType)
    {
        ShowListByGender?.Invoke(genderType);

        foreach (var entry in _allButtons)
        {
            var label = entry.Button.GetComponentInChildren<Text>();
            if (label is not null)
            {
                label.Color = entry.Gender == genderType ? _activeColor : Color.white;
            }
        }
    }

    private void InitializeButtons()
    {
        foreach (var entry in _allButtons)
        {
            // Each handler keeps its own copy of the entry.
            var gender = entry.Gender;
            entry.Button.OnClick.AddListener(() => ShowAccountsByGender(gender));
        }
    }

    /// <summary>One tab: its button and the gender it stands for.</summary>
    public struct GenderButton
    {
        public Button Button;
        public GenderType Gender;
    }
}
