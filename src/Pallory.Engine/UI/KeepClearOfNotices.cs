namespace Pallory.Engine.UI;

/// <summary>
/// Marks a widget that notices (toasts) must not cover while it is shown: a bottom menu, a floating button, the
/// buttons of an open dialog. The host places a notice above every marked widget it would otherwise overlap.
/// </summary>
public sealed class KeepClearOfNotices : Behaviour
{
    /// <summary>Window pixels of every marked widget shown now (active, laid out, not faded out).</summary>
    internal static void Collect(Scene scene, List<Rect> into)
    {
        foreach (var marker in scene.FindObjectsOfType<KeepClearOfNotices>())
        {
            if (!marker.IsActiveAndEnabled || marker.SceneObject.RectTransform is not { _laidOut: true } rt) continue;
            if (FadedOut(marker.Transform)) continue;
            var r = rt._screenRect;
            if (r.Width > 0 && r.Height > 0) into.Add(r);
        }
    }

    private static bool FadedOut(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup { Enabled: true } g && g.Alpha <= 0.01f) return true;
        return false;
    }
}
