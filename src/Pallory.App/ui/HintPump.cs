using Pallory.Engine;

namespace Pallory.App.UI;

/// <summary>Shows the notice parked by <see cref="Hint.ShowHintWhenReady"/>; one sits on an always-active object of the scene.</summary>
public sealed class HintPump : Behaviour
{
    protected override void Update() => Hint.ShowPendingHint();
}
