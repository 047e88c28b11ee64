/*
 * Checks how a Transform turns local position, rotation and scale into a world pose through its
 * parents, and back again. Make builds loose transforms without a running engine, and each test
 * links a few of them, sets one side of the pose and reads the other. Rotations are in degrees and
 * read back from 0 up to but not including 360. The later tests cover changing parents: keeping
 * the world pose, keeping the local pose, and refusing loops.
 */
using System.Numerics;

namespace TapTrials.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// The parent is set first without keeping the world pose, and the values are written
    /// afterwards, so position, rotation and scale are local to the parent. A null scale means one
    /// on each axis.
    /// </summary>
    static Transform Make(Vector3 position, float rotation = 0, Vector3? scale = null, Transform parent = null)
    {
        var t = GameObject.CreateTemplate("t").transform;
        if (parent != null) t.SetParent(parent, worldPositionStays: false);
        t.localPosition = position;
        t.localRotation = rotation;
        t.localScale = scale ?? Vector3.One;
        return t;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(-450f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(1080f, 0f)]
    [InlineData(-1e-6f, 0f)]   // rounds to 360 in float: must still read back below 360
    [InlineData(359.5f, 359.5f)]
    [InlineData(-719.5f, 0.5f)]
    public void Rotation_ReadsBackInZeroTo360(float set, float expected)
    {
        var t = Make(Vector3.Zero, set);
        // The closed range ends just under 360, so a tiny negative angle that rounds up to 360
        // fails here even though it would be close to a full turn.
        Assert.InRange(t.localRotation, 0f, 359.9999f);
        Assert.InRange(t.rotation, 0f, 359.9999f);
        Assert.Equal(expected, t.localRotation, 3);
        Assert.Equal(expected, t.rotation, 3);
        Assert.Equal(expected, t.eulerAngles.Z, 3);
    }

    [Fact]
    public void WorldRotation_AddsUpTheHierarchy_AndWrapsPast360()
    {
        var parent = Make(Vector3.Zero, 300);
        var child = Make(Vector3.Zero, 100, parent: parent);
        // 300 + 100 = 400, which wraps to 40.
        Assert.Equal(40f, child.rotation, 3);

        child.rotation = -30;
        Assert.Equal(330f, child.rotation, 3);
        // Setting the world rotation solves for the local one: 330 - 300 = 30.
        Assert.Equal(30f, child.localRotation, 3);
    }

    [Fact]
    public void WorldPose_ComposesPositionRotationAndScaleThroughTheHierarchy()
    {
        var root = Make(new Vector3(2, 3, 1), 90, new Vector3(2, 2, 1));
        var child = Make(new Vector3(1, 0, 0.5f), 45, new Vector3(3, 1, 1), root);
        var grandchild = Make(new Vector3(0, 1, 0), 0, null, child);

        // The child sits 2 units (scaled) along the root's x axis, which points up.
        Approx.Equal(new Vector3(2, 5, 1.5f), child.position);
        Assert.Equal(135f, child.rotation, 3);
        // Scales multiply axis by axis down the hierarchy: 2 * 3 = 6 in x and 2 * 1 = 2 in y.
        Approx.Equal(new Vector3(6, 2, 1), child.lossyScale);
        // One unit up in the child's frame: scaled by its 1 in y, then by the root's 2, turned by 135.
        var d = 2f * new Vector2(-MathF.Sin(135 * Angles.Deg2Rad), MathF.Cos(135 * Angles.Deg2Rad));
        Approx.Equal(new Vector3(2 + d.X, 5 + d.Y, 1.5f), grandchild.position);
        Approx.Equal(child.TransformPoint(new Vector2(0, 1)), grandchild.position.Xy());
        Approx.Equal(new Vector2(0, 1), child.InverseTransformPoint(grandchild.position.Xy()));
    }

    [Fact]
    public void MovingAParent_MovesItsChildren()
    {
        var root = Make(Vector3.Zero);
        var child = Make(new Vector3(1, 0, 0), parent: root);
        _ = child.position; // fill the cache before the parent moves

        root.position = new Vector3(0, 5, 0);
        root.rotation = 180;
        // The half turn takes the child's local (1, 0) to (-1, 0), and the parent's position then
        // adds 5 in y.
        Approx.Equal(new Vector3(-1, 5, 0), child.position);

        child.position = new Vector3(0, 0, 0);
        // The world offset from the parent is (0, -5); undoing the half turn gives (0, 5).
        Approx.Equal(new Vector3(0, 5, 0), child.localPosition);
    }

    /// <summary>
    /// Subtracting the transformed origin cancels the position, which leaves the turn and scale of
    /// one unit along x.
    /// </summary>
    static Vector2 XAxis(Transform t) => t.TransformPoint(Vector2.UnitX) - t.TransformPoint(Vector2.Zero);

    public static TheoryData<Vector3, float, Vector3> Parents => new()
    {
        { Vector3.Zero, 0f, Vector3.One },
        { new Vector3(2, 3, 0), 90f, new Vector3(2, 2, 1) },
        { new Vector3(-1, 4, 2), 225f, new Vector3(0.5f, 0.5f, 1) },
        { new Vector3(1, 1, 0), 0f, new Vector3(2, 3, 1) },       // uneven scale without a turn
        { new Vector3(0, -2, 0), -30f, new Vector3(-1, 1, 1) },   // mirrored
    };

    [Theory]
    [MemberData(nameof(Parents))]
    public void SetParent_KeepsTheWorldPoseByDefault(Vector3 parentPos, float parentRot, Vector3 parentScale)
    {
        // The turned grandparent makes SetParent undo two levels, not just the direct parent's
        // values.
        var grand = Make(new Vector3(1, 0, 0), 10);
        var parent = Make(parentPos, parentRot, parentScale, grand);
        var t = Make(new Vector3(5, 1, 0), 30, new Vector3(1.5f, 1.5f, 1));
        // Read before the parent changes, because these are the values the later reads are
        // compared with.
        var (pos, rot, scale) = (t.position, t.rotation, t.lossyScale);
        var axis = XAxis(t);

        t.SetParent(parent);

        Assert.Same(parent, t.parent);
        Approx.Equal(pos, t.position);
        Approx.Equal(scale, t.lossyScale);
        Approx.Angle(rot, t.rotation);
        // Without skew or mirroring the drawn pose is the same too, not just the numbers.
        if (parentScale.X == parentScale.Y && parentScale.X > 0) Approx.Equal(axis, XAxis(t));

        // Back to the root keeps it too.
        t.SetParent(null);
        Approx.Equal(pos, t.position);
        Approx.Equal(scale, t.lossyScale);
    }

    [Fact]
    public void SetParentWithoutWorldPositionStays_KeepsTheLocalPose()
    {
        var parent = Make(new Vector3(2, 3, 0), 90, new Vector3(2, 2, 1));
        var t = Make(new Vector3(1, 0, 0), 30);

        t.SetParent(parent, worldPositionStays: false);

        Approx.Equal(new Vector3(1, 0, 0), t.localPosition);
        // The unchanged local (1, 0) is doubled and turned by 90 to (0, 2), then added to (2, 3).
        Approx.Equal(new Vector3(2, 5, 0), t.position);
        Assert.Equal(120f, t.rotation, 3);
    }

    [Fact]
    public void SetParent_RefusesALoop()
    {
        var a = Make(Vector3.Zero);
        var b = Make(Vector3.Zero, parent: a);
        // Since b already hangs under a, this would close a circle, and walking up the parents
        // would never reach a root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // Both refused calls must leave the hierarchy as it was.
        Assert.Null(a.parent);
    }
}
