/*
 * Checks that assigning a child's world position still works after its parent has moved, turned or
 * scaled. One parent and child go through the listed steps in turn, so a step starts from what the
 * earlier one left behind, and a stale parent transform would show up as a wrong position.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class PlacementTests
{
    [Fact]
    public void A_child_placed_in_world_space_lands_there_however_its_parent_moved_in_between()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.SetParent(parent, keepWorldPosition: false);
        var steps = new (Vector3 ParentAt, float ParentYaw, float ParentScale, Vector3 ChildAt)[]
        {
            (Vector3.Zero, 0f, 1f, new Vector3(1, 2, 3)),
            (new Vector3(10, 0, -4), 0f, 1f, new Vector3(1, 2, 3)),
            (new Vector3(10, 0, -4), 90f, 1f, new Vector3(-5, 0, 7)),
            (new Vector3(-3, 1, 2), 30f, 2f, new Vector3(-5, 0, 7)),
            (new Vector3(-3, 1, 2), 30f, 2f, new Vector3(0, 0, 0)),
        };
        foreach (var (parentAt, yaw, scale, childAt) in steps)
        {
            parent.Position = parentAt;
            parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad);
            parent.LocalScale = new Vector3(scale);
            child.Position = childAt;
            Assert.True(Vector3.Distance(childAt, child.Position) < 1e-4f, $"child at {child.Position}, wanted {childAt}");
            // The local position must fit the parent's pose of this step: in the second one, world
            // (1, 2, 3) under a parent at (10, 0, -4) is local (-9, 2, 7).
            Assert.True(Vector3.Distance(child.LocalPosition, parent.InverseTransformPoint(childAt)) < 1e-5f);
        }
    }
}
