/*
 * Checks that nodes under turned or scaled parents keep their world rotation, matrix and position
 * consistent. Results are compared by distance with a small tolerance, because float rounding
 * rules out exact equality.
 */
using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Scene;

public class NodeTransformTests
{
    [Fact]
    public void World_rotation_of_nested_turned_nodes_agrees_with_the_world_matrix()
    {
        var parent = new Node("parent") { LocalRotation = Rotations.FromEulerDegrees(new Vector3(30, 70, 0)) };
        var child = new Node("child") { LocalRotation = Rotations.FromEulerDegrees(new Vector3(0, 0, 50)), LocalPosition = new Vector3(1, 2, 3) };
        child.SetParent(parent);

        var probe = new Vector3(0.3f, -0.8f, 0.5f);
        // TransformNormal ignores translation, so the child's position has no effect and only the
        // order of the two rotations is tested.
        var byMatrix = Vector3.TransformNormal(probe, child.WorldMatrix);
        var byRotation = Vector3.Transform(probe, child.WorldRotation);
        Assert.True(Vector3.Distance(byMatrix, byRotation) < 1e-5f, $"{byMatrix} vs {byRotation}");
    }

    [Fact]
    public void Setting_a_world_position_under_a_turned_scaled_parent_lands_there()
    {
        var parent = new Node("parent")
        {
            LocalPosition = new Vector3(5, 0, 0),
            LocalRotation = Rotations.FromEulerDegrees(new Vector3(0, 90, 0)),
            LocalScale = new Vector3(2),
        };
        var child = new Node("child");
        child.SetParent(parent);
        // The setter has to undo the parent: the offset from (5, 0, 0) is (-4, 1, 1), which is
        // then turned back and halved.
        child.WorldPosition = new Vector3(1, 1, 1);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), child.WorldPosition) < 1e-5f);
    }
}
