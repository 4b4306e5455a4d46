using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.UI;

/// <summary>
/// Shows a button's request as running: a spinner in place of the label, and the button not pressable (through a
/// canvas group on the button, so the button's own interactable flag stays what its form makes it). The request
/// itself refuses a second start; this is what the user sees of it.
/// </summary>
internal sealed class BusyLook : Behaviour
{
    internal Func<bool>? _isBusy;
    internal CanvasGroup? _group;
    internal SceneObject? _spinner;
    internal Text? _label;

    internal bool IsBusy { get; private set; }

    // Update, not LateUpdate: a request started by a press in this frame's input makes the button busy before the
    // frame's widgets are drawn, and before the next frame's input can press it again.
    protected override void Update() => Apply();

    protected override void LateUpdate() => Apply();

    // A form hidden while its request ended shows the ended state from its first frame back.
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        bool busy = _isBusy?.Invoke() == true;
        IsBusy = busy;
        if (_group is not null) _group.Interactable = !busy;
        if (_spinner is not null && _spinner.ActiveSelf != busy) _spinner.SetActive(busy);
        if (_label is not null) _label.Enabled = !busy;
    }
}
