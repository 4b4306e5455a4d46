using System.Numerics;
using Pallory.Engine;
using Pallory.Engine.UI;

namespace Pallory.App.UI;

/// <summary>
/// Shows the turn of its object (made by a <c>Rotator</c>) as one of a set of pre-drawn frames. The widget
/// renderer draws rects unrotated, so the spinner's picture is turned by picking the frame for the angle instead;
/// the frames are made once, so spinning allocates nothing.
/// </summary>
internal sealed class SpinnerSprite : Behaviour
{
    internal Image? _image;
    internal Sprite[] _frames = [];

    protected override void LateUpdate()
    {
        if (_image is null || _frames.Length == 0) return;
        _image.Sprite = _frames[FrameFor(Transform.LocalRotation, _frames.Length)];
    }

    /// <summary>The frame whose arc start is nearest to the object's angle about its z axis (screen y points down).</summary>
    internal static int FrameFor(Quaternion rotation, int frameCount)
    {
        // Angle about z of the rotated x axis; the canvas is y-up, the frames are drawn y-down, hence the minus.
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        float degrees = -MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
        float step = 360f / frameCount;
        int index = (int)MathF.Round(degrees / step) % frameCount;
        return index < 0 ? index + frameCount : index;
    }
}
