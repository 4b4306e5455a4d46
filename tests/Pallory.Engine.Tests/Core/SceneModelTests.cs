/*
 * Checks the scene model: what Load demands of marked fields, how component lookups walk the
 * object tree, and how transforms order and rotate objects. Each test builds its own Scene, hangs
 * small private behaviours on named objects and asks the scene or an object for them. Objects must
 * be created parent first, since the parent is passed to CreateObject, and the creation order sets
 * the sibling order that the lookup results are compared with. The two rotation tests put the
 * object under a tipped parent, so that local and world axes give different answers.
 */
using System.Numerics;
using Pallory.Engine.Testing;
using Pallory.Engine.UI;

namespace Pallory.Engine.Tests.Core;

/// <summary>
/// Lets a lookup ask for an interface instead of a component class; Feed is its implementer here.
/// </summary>
public interface IMarker { }

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the others in this collection.
/// </summary>
[Collection(EngineStatics.Collection)]
public class SceneModelTests
{
    private sealed class Feed : Behaviour, IMarker
    {
        /// <summary>
        /// Left null, this must make Load throw, although its type is declared nullable: the
        /// attribute decides, not the annotation.
        /// </summary>
        [SceneField] internal Feed? _loadingFader;
        /// <summary>
        /// An empty array passes the check; a null element inside it does not.
        /// </summary>
        [SceneField] internal Feed[] _cards = Array.Empty<Feed>();
        /// <summary>
        /// Marked but a plain value: its 0 does not count as missing, as the load that succeeds in
        /// the second test shows.
        /// </summary>
        [SceneField] internal float _notChecked = 0;
        /// <summary>
        /// Null without the attribute, so Load must not complain about it.
        /// </summary>
        internal Feed? _optional = null;
    }

    private sealed class Tag : Behaviour { }

    [Fact]
    public void Load_names_every_missing_scene_field()
    {
        var scene = new Scene();
        var feed = scene.CreateObject("Canvas").AddComponent<Feed>();
        var ex = Assert.Throws<InvalidOperationException>(scene.Load);
        Assert.Contains("Feed._loadingFader", ex.Message);
        Assert.DoesNotContain("_cards", ex.Message);
        Assert.DoesNotContain("_optional", ex.Message);
    }

    [Fact]
    public void Scene_field_lists_must_hold_no_missing_element()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("Canvas");
        var feed = obj.AddComponent<Feed>();
        // Pointing the field at its own component fills it, which leaves the null in _cards as the
        // fault to report.
        feed._loadingFader = feed;
        feed._cards = new Feed[] { feed, null! };
        var ex = Assert.Throws<InvalidOperationException>(scene.Load);
        Assert.Contains("Feed._cards", ex.Message);

        // The counterpart: with the reference set and _cards left empty, the same class loads.
        var ok = new Scene();
        var f = ok.CreateObject("Canvas").AddComponent<Feed>();
        f._loadingFader = f;
        ok.Load();
        Assert.True(ok.IsLoaded);
    }

    [Fact]
    public void Lookups_respect_active_state_interfaces_and_order()
    {
        var scene = new Scene();
        var root = scene.CreateObject("Root");
        // Hidden is created before Child, so it comes first among Root's children; an inactive
        // object wrongly counted would therefore win the single lookups below.
        var hidden = scene.CreateObject("Hidden", root);
        hidden.SetActive(false);
        var inHidden = hidden.AddComponent<Tag>();
        var child = scene.CreateObject("Child", root);
        var inChild = child.AddComponent<Tag>();
        var grand = scene.CreateObject("Grand", child);
        var feed = grand.AddComponent<Feed>();

        Assert.Same(inChild, scene.FindObjectOfType<Tag>());
        Assert.Same(feed, scene.FindObjectOfType<IMarker>());
        Assert.Equal(new[] { inChild }, scene.FindObjectsOfType<Tag>());
        Assert.Equal(new[] { inHidden, inChild }, scene.FindObjectsOfType<Tag>(includeInactive: true));
        Assert.Same(inChild, root.GetComponentInChildren<Tag>());
        Assert.Same(inHidden, root.GetComponentInChildren<Tag>(includeInactive: true));
        // Grand has no Tag of its own, so the search climbs to Child.
        Assert.Same(inChild, grand.GetComponentInParent<Tag>());
        Assert.Same(grand.Transform, feed.GetComponent<Transform>());
        Assert.Equal("Root/Child/Grand", grand.Path);

        // Moves Hidden from index 0 to 1, which shifts Child down to 0; Grand stays where it was,
        // under Child.
        hidden.Transform.SiblingIndex = 1;
        Assert.Equal(new[] { "Child", "Hidden", "Grand" }, new[] { root.Transform.GetChild(0), root.Transform.GetChild(1), child.Transform.GetChild(0) }.Select(t => t.SceneObject.Name));
        Assert.Equal(1, hidden.Transform.SiblingIndex);
    }

    [Fact]
    public void Ui_objects_carry_a_rect_transform()
    {
        var scene = new Scene();
        var canvas = scene.CreateUiObject("Canvas");
        var button = scene.CreateUiObject("Button", canvas);
        Assert.NotNull(button.RectTransform);
        Assert.Same(button.Transform, button.GetComponent<RectTransform>());
        Assert.Null(scene.CreateObject("Plain").RectTransform);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 0, 2)] // only the axis direction counts
    public void Rotate_turns_about_a_local_axis(float x, float y, float z)
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        // With the parent tipped a quarter about x, world z lies along the parent's local y. A
        // turn wrongly made about world z would send local x to local -z, and Y would be 0 instead
        // of 1.
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var obj = scene.CreateObject("Spinner", parent);
        obj.Transform.Rotate(new Vector3(x, y, z), 90);
        // A quarter turn about local z maps local x onto local y.
        var turned = Vector3.Transform(Vector3.UnitX, obj.Transform.LocalRotation);
        Assert.Equal(0, turned.X, 5);
        Assert.Equal(1, turned.Y, 5);
        // A zero vector has no direction and cannot be normalised without giving NaN, so the call
        // must leave the rotation as it was.
        obj.Transform.Rotate(Vector3.Zero, 45);
        Assert.Equal(1, Vector3.Transform(Vector3.UnitX, obj.Transform.LocalRotation).Y, 5);
    }

    [Fact]
    public void Rotate_in_world_space_uses_the_world_axis()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("Parent");
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var obj = scene.CreateObject("Obj", parent);
        // World y is not the parent's y here: the parent's tip carries its local y onto world z.
        // Turning about that axis would send +x to +y and leave worldX.Z at 0, not -1.
        obj.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        var worldX = Vector3.Transform(Vector3.UnitX, obj.Transform.Rotation);
        Assert.Equal(-1, worldX.Z, 5); // world +x turned a quarter about world y
    }
}
