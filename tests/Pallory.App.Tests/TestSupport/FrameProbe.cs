using Pallory.Engine;

namespace Pallory.App.Tests.TestSupport;

/// <summary>
/// Runs test code inside a frame (in the Update step), so a test can say "called in frame N" exactly;
/// code run between two <c>Frame()</c> calls belongs to no frame.
/// </summary>
public sealed class FrameProbe : Behaviour
{
    private readonly Queue<Action> _next = new();

    /// <summary>Runs <paramref name="action"/> in the Update step of the next frame.</summary>
    public void InNextUpdate(Action action) => _next.Enqueue(action);

    protected override void Update()
    {
        while (_next.TryDequeue(out var action))
        {
            action();
        }
    }
}
