/*
 * Exercises the transform hierarchy: composing world values from the parents' local ones,
 * converting back when world values are set, reparenting, sibling order, path lookup and replacing
 * the transform type. Tests place objects with simple offsets, quarter and half turns and a scale
 * of 2, so expected numbers can be worked out by hand. Results of rotation arithmetic go through
 * Near and SameRotation, which allow for float rounding; identity and order are compared exactly.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Objects;

public class TransformTests
{
    private readonly World _world = new(new SimulatedClock());

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Judges by the angle between the two rotations, so small rounding differences in single
    /// quaternion components don't fail a test.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_position_rotation_and_scale_of_the_parents()
    {
        var parent = _world.CreateObject("Parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Euler.ToQuaternion(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _world.CreateObject("Child", parent).Transform;
        // Scale comes first, then rotation, then position: (0,0,1) doubles to (0,0,2), turns to
        // (2,0,0) and moves by 10 to (12,0,0).
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z of the parent points along world +X after a 90 degree turn about Y.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // The inverse path undoes all three steps and must return to the child's local position.
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // A vector takes on scale and rotation but not position, so the parent's offset of 10
        // doesn't appear in the result.
        Near(new Vector3(0, 0, -2), parent.TransformVector(new Vector3(1, 0, 0))); // right turns to back, doubled

        // Moving the parent later moves the child (world values are rebuilt when read).
        parent.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), child.Position);
    }

    [Fact]
    public void Setting_world_values_under_a_parent_sets_the_matching_local_values()
    {
        var parent = _world.CreateObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.EulerAngles = new Vector3(0, 180, 0);
        var child = _world.CreateObject("Child", parent).Transform;

        // Lies (0,0,2) from the parent in world space; undoing the parent's half turn makes that
        // (0,0,-2) locally.
        child.Position = new Vector3(1, 2, 5);
        // To face the world's identity under a parent turned by 180 degrees, the child needs a
        // local half turn of its own.
        child.Rotation = Quaternion.Identity;

        Near(new Vector3(0, 0, -2), child.LocalPosition);
        SameRotation(Euler.ToQuaternion(0, 180, 0), child.LocalRotation);
        // Read again after the rotation was set, to show that turning the child didn't move it.
        Near(new Vector3(1, 2, 5), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_placement_or_the_local_values_as_asked(bool worldPositionStays)
    {
        var a = _world.CreateObject("A").Transform;
        var b = _world.CreateObject("B").Transform;
        b.Position = new Vector3(5, 0, 0);
        b.EulerAngles = new Vector3(0, 90, 0);
        b.LocalScale = new Vector3(2, 2, 2);
        a.Position = new Vector3(1, 1, 1);
        a.EulerAngles = new Vector3(30, 0, 0);

        // With true the local values are recalculated to hold the world placement; with false they
        // stay and the world placement changes.
        a.SetParent(b, worldPositionStays);

        Assert.Same(b, a.Parent);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 1), a.Position);
            SameRotation(Euler.ToQuaternion(30, 0, 0), a.Rotation);
            // World scale stays at one, which takes a local scale of 0.5 under b's scale of 2.
            Near(Vector3.One, a.LossyScale);
        }
        else
        {
            Near(new Vector3(1, 1, 1), a.LocalPosition);
            SameRotation(Euler.ToQuaternion(30, 0, 0), a.LocalRotation);
            // Local (1,1,1) doubles to (2,2,2), turns to (2,2,-2) and shifts by 5 to world
            // (7,2,-2).
            Near(b.TransformPoint(new Vector3(1, 1, 1)), a.Position);
        }
    }

    [Fact]
    public void Parenting_into_its_own_subtree_is_refused_with_a_log_line()
    {
        var a = _world.CreateObject("A").Transform;
        var b = _world.CreateObject("B", a).Transform;
        b.SetParent(a); // no-op: already there
        // Would close a loop, since b already hangs under a. The call doesn't throw; it leaves
        // both parents unchanged and writes to the log.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
        Assert.True(_world.Log.Contains("inside itself"));
    }

    [Fact]
    public void Moving_to_an_inactive_parent_deactivates_in_hierarchy()
    {
        var hidden = _world.CreateObject("Hidden");
        hidden.SetActive(false);
        var item = _world.CreateObject("Item");
        item.Transform.SetParent(hidden.Transform);
        // The item's own flag is untouched by the move; only the combined state follows the
        // parent, so unparenting restores it without a SetActive call.
        Assert.True(item.ActiveSelf);
        Assert.False(item.ActiveInHierarchy);
        // A null parent makes the item a root, which also has to enter it in the active scene's
        // root list.
        item.Transform.SetParent(null);
        Assert.True(item.ActiveInHierarchy);
        Assert.Contains(item, _world.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Sibling_order_and_find_by_name_and_path()
    {
        var root = _world.CreateObject("Root").Transform;
        var a = _world.CreateObject("A", root).Transform;
        var b = _world.CreateObject("B", root).Transform;
        var c = _world.CreateObject("C", b).Transform;
        c.GameObject.SetActive(false);

        Assert.Equal(1, b.GetSiblingIndex());
        // The order starts as A, B and becomes B, A here, then A, B with index 0, then B, A again
        // after SetAsLastSibling.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        a.SetSiblingIndex(0);
        Assert.Equal(new[] { "A", "B" }, root.Children.Select(t => t.Name));
        a.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A" }, root.Children.Select(t => t.Name));

        Assert.Same(c, root.Find("B/C")); // transforms find inactive children, like the scene tools do
        // A bare name matches direct children only; C sits below B and needs the path.
        Assert.Null(root.Find("C"));
        Assert.Same(root, c.Root);
        Assert.True(c.IsChildOf(root));
    }

    [Fact]
    public void A_transform_subclass_can_be_the_objects_transform_from_creation_or_by_replacement()
    {
        var created = GameObject.Create<BoxTransform>(_world, "Panel");
        Assert.IsType<BoxTransform>(created.Transform);
        Assert.Same(created.Transform, created.GetComponent<Transform>());

        var parent = _world.CreateObject("Parent").Transform;
        var plain = _world.CreateObject("Plain", parent);
        var grandChild = _world.CreateObject("GrandChild", plain.Transform);
        plain.Transform.LocalPosition = new Vector3(3, 0, 0);
        // Adding a Transform subclass replaces the existing transform. Parent, child slot, the
        // grandchild's parent link and local position must all pass to the new one, and the old
        // one must no longer be listed.
        var box = plain.AddComponent<BoxTransform>();

        Assert.Same(box, plain.Transform);
        Assert.Same(parent, box.Parent);
        Assert.Same(box, parent.GetChild(0));
        Assert.Same(box, grandChild.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), box.LocalPosition);
        Assert.Single(plain.GetComponents<Transform>());
    }

    /// <summary>
    /// Adds a single field, enough to tell the subclass from the plain Transform it replaces.
    /// </summary>
    public sealed class BoxTransform : Transform
    {
        public Vector2 Size;
    }
}
