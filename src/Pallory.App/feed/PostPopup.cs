using System.Globalization;
using Helpers.Effects;
using Pallory.App.Core;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.FeedScreen;

/// <summary>
/// The dialog in which the user publishes their own card, with the waiting period since the last own post
/// and the balance of extra posts.
/// </summary>
public sealed class PostPopup : Behaviour
{
    public sealed class ReasonItem
    {
        public Toggle Toggle = null!;
        public Reason Reason;
    }

    public event Action<Reason, bool>? NewPost;

    [SceneField] internal CanvasFader _canvasFader = null!;
    [SceneField] internal ReasonItem[] _items = null!;
    [SceneField] internal Button _postButton = null!;
    [SceneField] internal Button _backgroundButton = null!;
    [SceneField] internal Text _waitTimeText = null!;
    [SceneField] internal Text _extraText = null!;
    [SceneField] internal Text _postButtonText = null!;

    private Reason _currentReason = Reason.Streaks;
    private bool _isActive;
    private int _minutesToWait = 1;

    internal Reason CurrentReason => _currentReason;
    internal bool IsActive => _isActive;

    protected override void Awake()
    {
        _postButton.OnClick.AddListener(OnPostClicked);
        _backgroundButton.OnClick.AddListener(() => HidePopup(false));
        foreach (ReasonItem item in _items)
        {
            ReasonItem entry = item;
            entry.Toggle.OnValueChanged.AddListener(isOn =>
            {
                if (isOn)
                    _currentReason = entry.Reason;
            });
        }
    }

    protected override void Update()
    {
        if (!_isActive)
            return;
        _minutesToWait = 1;
        UpdatePostUI();
    }

    internal void UpdatePostUI()
    {
        if (Input.GetKeyDown(Key.Escape))
            HidePopup(false);
        double w = GetWaitTime(_minutesToWait);
        double w1 = GetWaitTime(1);
        int extra = GameData.Get().UserAccountInfo.OutOfTimePostings;
        bool countdown = w > 0 && (w1 > 0 || extra <= 0);
        if (countdown)
        {
            _postButton.SceneObject.SetActive(false);
            _waitTimeText.SceneObject.SetActive(true);
            double s = extra > 0 && w1 > 0 ? w1 : w;
            _waitTimeText.Value = TimeSpan.FromSeconds(Math.Truncate(s)).ToString("mm\\:ss");
        }
        else
        {
            _postButton.SceneObject.SetActive(true);
            _waitTimeText.SceneObject.SetActive(false);
            _postButtonText.Value = w > 0 ? "extra post" : "post";
        }
        _extraText.Value = string.Format(CultureInfo.InvariantCulture, "extra posts: {0}", extra);
    }

    public double GetWaitTime(int minutesToWait) =>
        minutesToWait * 60 - (ServerClock.UtcNow - GameData.Get().PublishedTime).TotalSeconds;

    private void OnPostClicked()
    {
        // Disabled before the post starts: a write that fails at once calls OnPostFailed inside this press, and
        // what that turns back on must stay on.
        bool isExtra = GetWaitTime(_minutesToWait) > 0;
        _postButton.Interactable = false;
        _isActive = false;
        NewPost?.Invoke(_currentReason, isExtra);
    }

    public void ShowPopup(bool instant)
    {
        _canvasFader.FadeIn(null, instant);
        _postButton.Interactable = true;
        _isActive = true;
    }

    public void HidePopup(bool instant)
    {
        _canvasFader.FadeOut(null, instant);
        _isActive = false;
    }

    // After a failed write the dialog stays open and can be used again at once.
    internal void OnPostFailed()
    {
        _postButton.Interactable = true;
        _isActive = true;
    }
}
