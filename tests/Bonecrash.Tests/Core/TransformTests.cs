/*
 * Checks how transforms carry world and local placement through a parent change, and how an
 * inactive parent affects lookups. Objects are made inside the callback given to TestWorld and
 * kept in outer variables, so the checks after it can use them. The placement test runs once for
 * either value of worldPositionStays, then checks the parent and child links in both cases.
 */
using System.Numerics;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_or_moves_the_world_placement(bool worldPositionStays)
    {
        GameObject parent = null!, child = null!;
        _ = new TestWorld(_ =>
        {
            parent = new GameObject("chassis");
            parent.Transform.Position = new Vector3(10, 5, 0);
            parent.Transform.Rotation = 90;
            parent.Transform.LocalScale = new Vector3(2, 2, 1);
            child = new GameObject("wheel");
            child.Transform.Position = new Vector3(12, 5, 0);
            child.Transform.Rotation = 30;
        });
        child.Transform.SetParent(parent.Transform, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(12, 5, 0), child.Transform.Position);
            Assert.Equal(30f, child.Transform.Rotation, 3);
            // The world offset (2, 0) turned back by 90° is (0, -2), and halved by the parent's
            // scale it is (0, -1).
            Near(new Vector3(0, -1, 0), child.Transform.LocalPosition);
            Near(Vector3.One, child.Transform.LossyScale);
        }
        else
        {
            // The old world numbers now count as local ones: (12, 5) doubled is (24, 10), turned
            // is (-10, 24), and added to the parent's (10, 5) gives (0, 29).
            Near(new Vector3(12, 5, 0), child.Transform.LocalPosition);
            Near(new Vector3(10 - 10, 5 + 24, 0), child.Transform.Position); // (12, 5) turned 90° and doubled
            Assert.Equal(120f, child.Transform.Rotation, 3);
            Near(new Vector3(2, 2, 1), child.Transform.LossyScale);
        }
        var p = new Vector3(0.3f, -1.7f, 0);
        Near(p, child.Transform.InverseTransformPoint(child.Transform.TransformPoint(p)));
        Assert.Equal(0, child.Transform.GetSiblingIndex());
        Assert.Same(child.Transform, parent.Transform.Find("wheel"));
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
        Assert.Equal(1, parent.Transform.ChildCount);
    }

    [Fact]
    public void Inactive_parent_hides_children_from_finds_and_a_cycle_is_refused()
    {
        GameObject a = null!, b = null!;
        _ = new TestWorld(_ =>
        {
            a = new GameObject("a");
            b = new GameObject("b", a.Transform);
            b.AddComponent<Marker>();
        });
        a.SetActive(false);
        // Only the parent was switched off, so the child keeps its own flag while its state in the
        // hierarchy turns false.
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        Assert.Null(GameObject.Find("b"));
        Assert.Null(GameObject.FindObjectOfType<Marker>());
        Assert.NotNull(GameObject.FindObjectOfType<Marker>(includeInactive: true));
        Assert.NotNull(a.GetComponentInChildren<Marker>(includeInactive: true));

        // Emptied first, so that an earlier line naming SetParent cannot satisfy the check at the
        // end.
        Log.ClearTail();
        // b already hangs under a, so this would close a loop; the refusal leaves a without a
        // parent and logs a line instead of throwing.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.True(LogLines.Any("SetParent"));
    }

    sealed class Marker : Behaviour { }
}
