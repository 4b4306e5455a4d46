using Pallory.App.Core;
using Pallory.Engine;

namespace Pallory.App.FeedScreen;

/// <summary>The posting dialog: the user picks a reason and publishes a card.</summary>
public sealed class PostPopup : Behaviour
{
#pragma warning disable CS0067 // raised by the dialog's post button
    /// <summary>Raised when the user presses the post button: the chosen reason, and whether the post uses an extra post.</summary>
    public event Action<Reason, bool>? NewPost;
#pragma warning restore CS0067
}
