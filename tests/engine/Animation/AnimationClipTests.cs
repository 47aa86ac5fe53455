/*
 * Checks how AnimationClip samples its keys, merges keys added later and refuses a negative
 * length. The two sampling theories share the Lift clip and read its tracks by index, in the order
 * they were added: 0 is the arm, 1 the hand.
 */
using System.Numerics;
using Kraw.Engine.Animation;

namespace Kraw.Engine.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// The arm rises by 2 in the first second and moves 4 along z in the next, so each axis tests
    /// its own segment: at 1.5 s y rests at 2 and z is halfway, also 2.
    /// </summary>
    private static readonly AnimationClip Lift = AnimationClip.Build("Lift", 2f)
        .Position("Arm", (0, Vector3.Zero), (1, new Vector3(0, 2, 0)), (2, new Vector3(0, 2, 4)))
        .Euler("Arm/Hand", (0, Vector3.Zero), (2, new Vector3(0, 90, 0)));

    [Theory]
    [InlineData(-1f, 0f, 0f)]  // before the first key it holds
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(1.5f, 2f, 2f)]
    [InlineData(5f, 2f, 4f)]   // after the last key it holds
    public void Positions_are_interpolated_linearly_between_keys(float time, float y, float z)
    {
        var p = Lift.Tracks[0].Position.Sample(time);
        Assert.Equal(new Vector3(0, y, z), p);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 22.5f)]
    [InlineData(1f, 45f)]
    [InlineData(2f, 90f)]
    public void Rotations_are_slerped_at_an_even_angular_pace(float time, float yaw)
    {
        var q = Lift.Tracks[1].Rotation.Sample(time);
        Assert.Equal(yaw, Angles.ToEuler(q).Y, 3);
    }

    [Fact]
    public void Keys_added_later_merge_in_time_order_and_replace_keys_at_the_same_time()
    {
        // The keys come out of order and time 2 is given twice; the later value, x = 4, has to win
        // over x = 2.
        var clip = AnimationClip.Build("Merge", 3f)
            .Position("", (2, new Vector3(2, 0, 0)), (0, Vector3.Zero))
            .Position("", (1, new Vector3(5, 0, 0)), (2, new Vector3(4, 0, 0)));
        var keys = clip.Tracks.Single().Position;
        Assert.Equal([0f, 1f, 2f], Enumerable.Range(0, keys.Count).Select(keys.TimeAt));
        Assert.Equal(new Vector3(4, 0, 0), keys.Sample(2f));
    }

    [Fact]
    public void A_negative_length_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AnimationClip.Build("Bad", -1f));
    }
}
