namespace Pallory.App.Core;

/// <summary>
/// A request the user starts with a button (sign-in, sign-up, a profile save, the account deletion) that may run
/// only once at a time: a second press while it runs (a double click, Enter after a click, two presses in one frame)
/// starts nothing. The button shows it as busy (<see cref="IsRunning"/>) until it ends.
/// Ended from whichever thread learns the outcome; read on the main thread.
/// </summary>
public sealed class PendingRequest
{
    private int _running;

    public bool IsRunning => Volatile.Read(ref _running) != 0;

    /// <summary>True when this call started the request; false when one is still running.</summary>
    public bool TryStart() => Interlocked.Exchange(ref _running, 1) == 0;

    public void End() => Volatile.Write(ref _running, 0);
}
