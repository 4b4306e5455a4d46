using Pallory.Engine;
using Pallory.Engine.Platform;

namespace Pallory.App.UI;

/// <summary>
/// Short notices for the user. The desktop window stands for the phone, so every notice is a toast in the window
/// and also a log line.
/// </summary>
public static class Hint
{
    // One pending notice; worker threads write it, the main thread takes it every frame (HintPump).
    private static string? _pending;

    /// <summary>Shows the notice at once. Main thread only.</summary>
    public static void ShowHint(string text)
    {
        Platform.Toasts.Show(text);
        Debug.Log(text);
    }

    /// <summary>
    /// Parks the notice for the next frame of the main thread; safe from any thread.
    /// A later call before that frame replaces the earlier text.
    /// </summary>
    public static void ShowHintWhenReady(string text) => Interlocked.Exchange(ref _pending, text);

    /// <summary>Shows the parked notice, if any. Called every frame on the main thread.</summary>
    internal static void ShowPendingHint()
    {
        var text = Interlocked.Exchange(ref _pending, null);
        if (text is not null)
        {
            ShowHint(text);
        }
    }

    internal static void ResetForTests() => Interlocked.Exchange(ref _pending, null);
}
