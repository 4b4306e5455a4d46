/*
 * Stores local position, rotation and scale together with the parent and child links. World values
 * are not cached: each read climbs the parents, so a change to an ancestor shows at once and the
 * cost grows with depth. Root objects have no parent and are kept in the scene's root list, so
 * sibling order and re-parenting handle two kinds of list. SetParent changes the links first, then
 * recomputes the active state, and lets the scene run callbacks last.
 */
using System.Numerics;

namespace Pallory.Engine;

public enum Space { Self, World }

/// <summary>Position, rotation and scale relative to the parent, and the place in the tree.</summary>
public class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get => _localScale; set => _localScale = value; }

    /// <summary>Rotation relative to the scene root.</summary>
    public Quaternion Rotation => Parent == null ? LocalRotation : Parent.Rotation * LocalRotation;

    /// <summary>Position relative to the scene root.</summary>
    public Vector3 Position
    {
        // The object's own scale and rotation do not affect its own position; only those of its
        // ancestors do.
        get => Parent == null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Scales, rotates and shifts, then hands the result to the parent. Unrotated at (1,0,0) with
    /// scale 2, the root-level point (3,0,0) becomes (7,0,0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * LocalScale, LocalRotation) + LocalPosition;
        return Parent == null ? p : Parent.TransformPoint(p);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse: the ancestors first, then shift, rotation and scale. In
    /// the same example (7,0,0) gives (7 - 1) / 2 = 3.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(p.X, LocalScale.X), Div(p.Y, LocalScale.Y), Div(p.Z, LocalScale.Z));
    }

    /// <summary>
    /// An axis with scale 0 has lost its coordinate, so 0 is returned instead of infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>
    /// Turns about <paramref name="axis"/> (only its direction counts) by <paramref name="degrees"/>.
    /// With <see cref="Space.Self"/> the axis is in this object's own space.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        float len = axis.Length();
        // A zero axis has no direction, and dividing by its length would put NaN into the rotation
        // for good.
        if (len == 0 || !float.IsFinite(len) || degrees == 0) return;
        var q = Quaternion.CreateFromAxisAngle(axis / len, degrees * (MathF.PI / 180f));
        if (space == Space.Self)
        {
            // The right-hand factor applies first, so the turn happens in the object's own space.
            // Normalizing stops rounding errors from building up over many small turns.
            LocalRotation = Quaternion.Normalize(LocalRotation * q);
        }
        else
        {
            var parentRot = Parent?.Rotation ?? Quaternion.Identity;
            // The wanted world rotation is q * parentRot * LocalRotation. Since Rotation
            // multiplies by the parent again, the parent's inverse goes in front to cancel it.
            LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * q * parentRot * LocalRotation);
        }
    }

    public int SiblingIndex
    {
        get
        {
            if (Parent != null) return IndexOf(Parent._children, this);
            // A root object that is no longer in the list, such as a destroyed one, reports 0
            // instead of -1.
            return Math.Max(0, SceneObject.Scene.Roots.IndexOf(SceneObject));
        }
        set
        {
            if (SceneObject.IsDestroyed) return;
            if (Parent != null)
            {
                var list = Parent._children;
                int from = list.IndexOf(this);
                // Out-of-range values are clamped, and the result is the index after the move: in
                // A, B, C, D, giving A index 2 yields B, C, A, D. The order affects hierarchy
                // walks, not the order of Update.
                int to = Math.Clamp(value, 0, list.Count - 1);
                if (from == to) return;
                list.RemoveAt(from);
                list.Insert(to, this);
            }
            else
            {
                var roots = SceneObject.Scene.Roots;
                int from = roots.IndexOf(SceneObject);
                if (from < 0) return;
                int to = Math.Clamp(value, 0, roots.Count - 1);
                if (from == to) return;
                roots.RemoveAt(from);
                roots.Insert(to, SceneObject);
            }
        }
    }

    /// <summary>
    /// Relies on the setter's clamping to reach the last place.
    /// </summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    private static int IndexOf(List<Transform> list, Transform t)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], t)) return i;
        return -1;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null = scene root), keeping local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (SceneObject.IsDestroyed || ReferenceEquals(parent, Parent)) return;
        if (parent != null)
        {
            if (parent.SceneObject.Scene != SceneObject.Scene) throw new ArgumentException("The new parent belongs to another scene.", nameof(parent));
            if (parent.SceneObject.IsDestroyed) throw new InvalidOperationException("The new parent is destroyed.");
            // Climbs from the new parent; meeting this transform means the move would close a
            // loop, and the recursive tree walks would never end.
            for (var p = parent; p != null; p = p.Parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot become a child of itself or of its descendants.");
        }
        var scene = SceneObject.Scene;
        if (Parent != null) Parent.RemoveChildInternal(this);
        else scene.Roots.Remove(SceneObject);
        if (parent != null) parent.AddChildInternal(this);
        else scene.Roots.Add(SceneObject);
        // The links have changed but the cached flag still holds the old state, so it can be
        // compared after recomputing. Moving an active object under an inactive parent gives true,
        // then false, and leads to OnDisable.
        bool before = SceneObject.ActiveInHierarchy;
        SceneObject.RecomputeActiveInHierarchy();
        if (before != SceneObject.ActiveInHierarchy) scene.RefreshSubtree(SceneObject);
    }

    /// <summary>
    /// Sets both sides of the link but nothing else: the caller must have removed the child from
    /// its former list and must recompute the active state afterwards.
    /// </summary>
    internal void AddChildInternal(Transform child)
    {
        _children.Add(child);
        child.Parent = this;
    }

    /// <summary>
    /// Leaves the child in no list at all. SetParent then adds it elsewhere, while destruction
    /// leaves it detached.
    /// </summary>
    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        child.Parent = null;
    }

    public override string ToString() => SceneObject.Path;
}
