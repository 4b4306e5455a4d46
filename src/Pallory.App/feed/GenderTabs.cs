/*
 * Turns a press on a tab into a gender filter: the press raises ShowListByGender, which the feed
 * answers by refilling its cards, and then recolours the labels. The chosen gender is not stored
 * here; the feed holds it and calls MarkChosen when it resets the filter itself.
 */
using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>The row of tabs above the feed that chooses whose posts are listed.</summary>
public sealed class GenderTabs : Behaviour
{
    public struct GenderButton
    {
        public Button Button;
        public GenderType Gender;
    }

    public event Action<GenderType>? ShowListByGender;

    [SceneField] internal GenderButton[] _allButtons = null!;
    [SceneField] internal Color _activeColor;

    /// <summary>
    /// Raises the event for All, so only handlers subscribed before this call hear the initial
    /// choice.
    /// </summary>
    public void Init()
    {
        InitializeButtons();
        ShowAccountsByGender(GenderType.All);
    }

    internal void InitializeButtons()
    {
        foreach (GenderButton entry in _allButtons)
        {
            GenderButton copy = entry;
            entry.Button.OnClick.AddListener(() => ShowAccountsByGender(copy.Gender));
        }
    }

    /// <summary>
    /// Pressing the lit tab raises the event again.
    /// </summary>
    public void ShowAccountsByGender(GenderType genderType)
    {
        ShowListByGender?.Invoke(genderType);
        MarkChosen(genderType);
    }

    /// <summary>Lights the tab of <paramref name="genderType"/> without asking for the list again.</summary>
    internal void MarkChosen(GenderType genderType)
    {
        foreach (GenderButton entry in _allButtons)
        {
            // A tab without a label still filters; it just shows no highlight.
            Text? label = entry.Button.SceneObject.GetComponentInChildren<Text>();
            if (label != null)
                label.Color = entry.Gender == genderType ? _activeColor : new Color(1, 1, 1, 1);
        }
    }
}
