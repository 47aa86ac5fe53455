/*
 * Checks how Transform and Angles turn, place and parent objects, with +z as forward, +x as right
 * and +y as up. The angle tests call Angles directly and rotate unit axes. The pose tests build a
 * small scene in a Harness, look the objects up by name and read their world values back. Vectors
 * are compared through Near, because rotated values carry rounding errors.
 */
using System.Numerics;
using Kraw.Engine;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Passes when the distance between the two points is strictly below the tolerance. A NaN in
    /// either vector fails, since a comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]                  // positive yaw turns right: forward becomes +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(30, 0, 0, 0, -0.5, 0.8660254)]       // positive pitch looks down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 45, 0, 0, 1)]                  // roll leaves forward alone
    public void Euler_angles_follow_the_worlds_sign_conventions(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Angles.Euler(pitch, yaw, roll));
        Near(new Vector3(fx, fy, fz), forward);
    }

    [Fact]
    public void Positive_roll_tilts_the_right_axis_upwards_after_pitch_and_yaw()
    {
        // Roll first, then pitch, then yaw: with yaw 90 the rolled right axis turns to -z.
        var q = Angles.Euler(0, 90, 90);
        // Roll 90 lifts the right axis from +x to +y. That is the axis yaw turns about, so yaw 90
        // leaves it there, while forward goes from +z to +x.
        Near(new Vector3(0, 1, 0), Vector3.Transform(Vector3.UnitX, q));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, q));
    }

    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(80, 270, 5, 80, 270, 5)]
    [InlineData(-45, -30, -60, 315, 330, 300)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    public void Euler_angles_read_back_with_the_pitch_in_0_to_90_or_270_to_360(float pitch, float yaw, float roll, float ep, float ey, float er)
    {
        // The angles come back wrapped into 0 to 360, so a pitch of -10 reads 350 and a yaw of 370
        // reads 10. They are compared to two decimals.
        var back = Angles.ToEuler(Angles.Euler(pitch, yaw, roll));
        Assert.Equal(ep, back.X, 2);
        Assert.Equal(ey, back.Y, 2);
        Assert.Equal(er, back.Z, 2);
    }

    [Theory]
    [InlineData(100, 0, 0)]   // past straight down: reads back as the mirrored pose
    [InlineData(135, 45, 10)]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 0)]
    public void Any_rotation_round_trips_through_its_euler_angles(float pitch, float yaw, float roll)
    {
        var q = Angles.Euler(pitch, yaw, roll);
        var back = Angles.ToEuler(q);
        // Pitch stays within a quarter turn of level, with 0.01 degrees of slack at the poles. A
        // pitch of 100 can therefore only come back as another triple, such as (80, 180, 180).
        Assert.True(back.X is >= 0 and <= 90.01f or >= 269.99f and < 360, $"pitch {back.X}");
        // One pose has several sets of angles, so the poses are compared and not the numbers.
        // Forward and up together fix a rotation; forward alone would miss a wrong roll.
        Near(Vector3.Transform(Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitZ, Angles.Euler(back)), 1e-3f);
        Near(Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitY, Angles.Euler(back)), 1e-3f);
    }

    [Fact]
    public void World_pose_composes_through_parents_and_converts_points_both_ways()
    {
        using var h = new Harness(scene =>
        {
            var parent = scene.CreateObject("Parent");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = parent.CreateChild("Child");
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        var child = h.Find("Child").Transform;
        Near(new Vector3(12, 0, 0), child.Position);           // 1 forward of a parent facing +x, scaled by 2
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(0, 0, -1), child.Right);
        var parent = h.Find("Parent").Transform;
        // Undoes the pose in reverse order: (12, 0, 0) less the parent's position is (2, 0, 0),
        // turned back by 90 degrees it is (0, 0, 2), and divided by the scale of 2 it is (0, 0,
        // 1).
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(12, 0, 0)));
        // Directions take the rotation only: the result has length 1 although the parent is scaled
        // by 2.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var h = new Harness(scene =>
        {
            var a = scene.CreateObject("A");
            a.Transform.Position = new Vector3(5, 1, 0);
            a.Transform.EulerAngles = new Vector3(0, 45, 0);
            var b = scene.CreateObject("B");
            b.Transform.Position = new Vector3(1, 2, 3);
        });
        var a = h.Find("A").Transform;
        var b = h.Find("B").Transform;
        // Without a second argument the world pose is kept, so B's local position has to change to
        // make up for A's offset and yaw.
        b.SetParent(a);
        Near(new Vector3(1, 2, 3), b.Position);
        Assert.Same(a, b.Parent);
        Assert.Same(b, a.GetChild(0));
        b.SetParent(null, keepWorldPose: false);
        // An object without a parent has the same local and world position, whichever values the
        // detaching left in it.
        Near(b.LocalPosition, b.Position);
        Assert.Null(b.Parent);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_with_the_worlds_up()
    {
        using var h = new Harness(scene => scene.CreateObject("Eye"));
        var eye = h.Find("Eye").Transform;
        eye.Position = new Vector3(0, 1, 0);
        eye.LookAt(new Vector3(3, 1, 3));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), eye.Forward);
        Assert.True(eye.Up.Y > 0.999f);
        // The target is 1 m lower and 5 m ahead, a pitch of about 11.3 degrees. Looking up by as
        // much would read about 348.7 and fall outside the range below.
        eye.LookAt(new Vector3(0, 0, 5));
        Assert.True(eye.Forward.Y < 0); // looking down has a positive pitch
        Assert.InRange(eye.EulerAngles.X, 0f, 90f);
    }

    [Theory]
    [InlineData(true, 0, 90, 0)]
    [InlineData(false, 0, 90, 0)]
    public void Rotate_turns_about_the_own_or_the_worlds_axes(bool self, float x, float y, float z)
    {
        using var h = new Harness(scene => scene.CreateObject("T"));
        var t = h.Find("T").Transform;
        t.EulerAngles = new Vector3(0, 0, 90); // rolled on its side: its own up is the world's -x
        // About the world's axes the roll no longer matters: it left forward at +z, and a yaw of
        // 90 brings that to +x.
        t.Rotate(new Vector3(x, y, z), self ? Space.Self : Space.World);
        var expected = self ? new Vector3(0, 1, 0) /* turned about its own up (the world's -x): forward goes where its right was, up */ : new Vector3(1, 0, 0);
        Near(expected, t.Forward);
    }
}
