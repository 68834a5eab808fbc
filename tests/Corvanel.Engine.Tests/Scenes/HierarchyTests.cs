/*
 * Checks that detaching children turns them into roots that keep their world position and outlive
 * their former parent.
 */
using System.Numerics;

namespace Corvanel.Engine.Tests.SceneTests;

public class HierarchyTests
{
    [Fact]
    public void DetachChildrenLeavesEachChildWhereItIsAsARoot()
    {
        using var host = new HeadlessHost();
        var projectile = new SceneObject("Projectile");
        projectile.Transform.Position = new Vector3(5, 1, 0);
        projectile.Transform.Rotation = Transform.FromEuler(0, 90, 0);
        var trail = SceneObject.CreateChild(projectile.Transform, "Trail");
        // The parent is both moved and turned, so keeping the local position instead of the world
        // one would shift the trail visibly.
        trail.Transform.LocalPosition = new Vector3(0, 0, -2);
        var smoke = SceneObject.CreateChild(projectile.Transform, "Smoke");
        var trailAt = trail.Transform.Position;

        projectile.Transform.DetachChildren();
        Assert.Equal(0, projectile.Transform.ChildCount);
        Assert.Null(trail.Transform.Parent);
        Assert.Null(smoke.Transform.Parent);
        Assert.Contains(trail, host.Engine.Roots);
        // A small tolerance, because recomputing the position through the rotation can round.
        Assert.True(Vector3.Distance(trailAt, trail.Transform.Position) < 1e-4f);

        EngineObject.DestroyNow(projectile);         // the trail stays behind
        Assert.True(trail.IsAlive());
        Assert.True(smoke.IsAlive());
    }
}
