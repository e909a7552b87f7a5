using System.Numerics;

namespace CityRoam.Platform.Tests.Runtime;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)] // a positive yaw turns forward to the right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f)] // a positive pitch tips the nose down
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)] // roll leaves forward alone
    public void Euler_angles_turn_forward_the_usual_way(float x, float y, float z, float fx, float fy, float fz) =>
        Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(x, y, z)));

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        var q = MathUtil.FromEuler(30f, 60f, 45f);
        var byHand = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 45f * MathUtil.Deg2Rad);
        Assert.True(MathUtil.Angle(q, byHand) < 0.01f);
        // Roll turns right toward up.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, MathUtil.FromEuler(0, 0, 90)));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 5f)]
    [InlineData(275f, 90f, 359f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(45f, 135f, 225f)]
    [InlineData(89.9f, 30f, 10f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(x, y, z));
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        Assert.True(MathF.Abs(MathUtil.WrapSigned(e.X - x)) < 0.05f, $"x {e}");
        Assert.True(MathF.Abs(MathUtil.WrapSigned(e.Y - y)) < 0.05f, $"y {e}");
        Assert.True(MathF.Abs(MathUtil.WrapSigned(e.Z - z)) < 0.05f, $"z {e}");
    }

    [Theory]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 10f, 70f)]
    [InlineData(90f, 0f, 0f)]
    public void Euler_angles_at_straight_up_or_down_give_back_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        Assert.True(MathUtil.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void World_points_pass_through_parent_scale_rotation_and_position_both_ways()
    {
        using var host = new HeadlessHost().Start();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        child.LocalEulerAngles = new Vector3(0, 90, 0);

        // Local +Z of the parent is world +X; scaled by 2.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(0, 0, -1), child.Forward);
        Assert.Equal(180f, child.EulerAngles.Y, 2);
        Near(new Vector3(14, 0, 0), parent.TransformPoint(new Vector3(0, 0, 2)));
        Near(new Vector3(0, 0, 2), parent.InverseTransformPoint(new Vector3(14, 0, 0)));
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorldMatrix));

        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var host = new HeadlessHost().Start();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);

        t.SetParent(a);
        Near(new Vector3(1, 1, 1), t.Position);
        Near(Vector3.One, t.LossyScale);
        Assert.True(MathUtil.Angle(Quaternion.Identity, t.Rotation) < 0.01f);

        t.SetParent(null, worldPositionStays: false);
        Assert.Null(t.Parent);
        Assert.Contains(t.GameObject, host.Engine.Roots);
        var own = new GameObject("own", a).Transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(own));
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_up()
    {
        using var host = new HeadlessHost().Start();
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(4, 1, 5));
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(Vector3.Cross(Vector3.UnitY, t.Forward), t.Right);

        t.LookAt(new Vector3(1, 10, 1)); // straight up: no roll from the degenerate up vector, but forward still right
        Near(Vector3.UnitY, t.Forward);
        Assert.Equal(1f, Vector3.Cross(t.Right, t.Up).Length(), 3);

        var before = t.Rotation;
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Children_are_kept_in_sibling_order()
    {
        using var host = new HeadlessHost().Start();
        var p = new GameObject("p").Transform;
        var a = new GameObject("a", p).Transform;
        var b = new GameObject("b", p).Transform;
        var c = new GameObject("c", p).Transform;
        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], p.Children.Select(x => x.GameObject.Name));
        a.SetAsLastSibling();
        Assert.Equal(2, a.GetSiblingIndex());
        Assert.Same(b, p.GetChild(1));
        Assert.Same(b, p.Find("b"));
    }
}
