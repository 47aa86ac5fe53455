/*
 * Plays the trailer scene in a harness and checks its timetable and its two keys, Space and R. The
 * tests share a helper that loads the scene and runs one frame, and small readers for the fade and
 * for the monster's animation state. Times are read from the scene's run clock or passed in fixed
 * stretches, so each check depends on the time already spent before it.
 */
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Physics;
using Kraw.Engine.UI;
using Kraw.TestKit;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Story;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Levels;

/// <summary>The trailer scene: out of black, the grab 3 s in, black 9 s later, and the recording keys.</summary>
public sealed class TrailerTests
{
    private static Harness Trailer()
    {
        // The frame rate is set to 30 before loading so that the 60 checked later can only come
        // from the scene.
        var h = new Harness(GameScenes.Create(), SceneNames.Trailer, new HarnessOptions { BeforeLoad = runtime => runtime.Clock.TargetFrameRate = 30 });
        h.Step();
        return h;
    }

    private static Image Fade(Harness h) => h.Scene.FindObjectOfType<ScreenOverlay>()!.Blk;
    private static AnimationController Kraw(Harness h) => h.Get<TrailerDirector>("Trailer").Kraw!;
    /// <summary>
    /// A blend into the grab counts as well as the state itself, so the grab is seen from its first
    /// blended frame.
    /// </summary>
    private static bool Grabbing(Harness h) => Kraw(h).GetCurrentStateInfo().IsName(TrailerSet.GrabState) || Kraw(h).GetNextStateInfo().IsName(TrailerSet.GrabState);

    [Fact]
    public void It_clears_from_black_grabs_three_seconds_in_and_goes_black_nine_seconds_later()
    {
        using var h = Trailer();
        Assert.Equal(60, h.Runtime.Clock.TargetFrameRate);
        Assert.True(Fade(h).DisplayAlpha > 0.9f);
        h.RunSeconds(1.2f);
        Assert.Equal(0f, Fade(h).DisplayAlpha);

        // Looking at about 2.95 s and again at 3.05 s brackets the start of the grab at 3 s.
        h.RunUntil(() => h.Clock.RunTime >= 2.95, 3f);
        Assert.False(Grabbing(h));
        h.RunSeconds(0.1f);
        Assert.True(Grabbing(h));

        h.RunUntil(() => h.Clock.RunTime >= 11.95, 10f);
        Assert.Equal(0f, Fade(h).DisplayAlpha);
        // The fade to black starts around 12 s: it is part way at about 12.55 and complete by
        // 13.15.
        h.RunSeconds(0.6f);
        Assert.InRange(Fade(h).DisplayAlpha, 0.3f, 0.8f);
        h.RunSeconds(0.6f);
        Assert.Equal(1f, Fade(h).DisplayAlpha);
    }

    [Fact]
    public void Space_sets_the_grab_going_again()
    {
        using var h = Trailer();
        h.RunSeconds(8f);
        // The first grab must be over by now, or the check after the key would prove nothing.
        Assert.False(Grabbing(h));
        h.Tap(Key.Space);
        h.Step();
        Assert.True(Grabbing(h));
    }

    [Fact]
    public void R_drops_the_lantern_with_one_physics_body_however_often_it_is_pressed()
    {
        using var h = Trailer();
        var lantern = h.Get<TrailerDirector>("Trailer").R!;
        float hung = lantern.Transform.Position.Y;
        h.RunSeconds(1f);
        Assert.Null(lantern.GetComponent<Rigidbody>());
        Assert.Equal(hung, lantern.Transform.Position.Y);

        h.Tap(Key.R);
        h.RunSeconds(0.3f);
        // The second press comes 0.3 s after the first, when the lantern already has its body, and
        // must not add another.
        h.Tap(Key.R);
        h.RunSeconds(1.5f);

        Assert.Single(lantern.GetComponents<Rigidbody>());
        // It fell to the ground and lies there.
        Assert.InRange(lantern.Transform.Position.Y, 0f, TrailerSet.LanternRadius + 0.05f);
    }
}
