using System.Numerics;
using Pallory.Engine;

namespace Pallory.App.UI;

/// <summary>Spins its object about a local axis at a constant rate of scaled time.</summary>
public sealed class Rotator : Behaviour
{
    /// <summary>Axis in the object's own space; only its direction counts.</summary>
    [SceneField]
    internal Vector3 _direction;

    /// <summary>Degrees per second; negative turns the other way.</summary>
    [SceneField]
    internal float _speed;

    protected override void Update()
    {
        // A zero axis has no direction to turn about.
        if (_direction == Vector3.Zero)
        {
            return;
        }

        Transform.Rotate(Vector3.Normalize(_direction), _speed * Time.deltaTime, Space.Self);
    }
}
