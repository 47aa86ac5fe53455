using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;

namespace Kraw.Game.Tests.Threats;

public sealed class EarsTests
{
    /// <summary>The stalker fixture with ears 1 m above the floor that hear 2.5 m, and a wall 1 m off to its left when asked.</summary>
    private static Harness Level(Vector3 playerAt, bool wall = false) => new(scene =>
    {
        StalkerFixture.Build(scene, playerAt);
        var monster = scene.Roots.First(o => o.Name == StalkerFixture.Monster);
        var ears = monster.CreateChild("Ears");
        ears.Transform.LocalPosition = new Vector3(0f, 1f - StalkerFixture.EyeHeight, 0f);
        var hearing = ears.AddComponent<Ears>();
        hearing.Listener = scene.Roots.First(o => o.Name == StalkerFixture.Player).Transform;
        hearing.Radius = 2.5f;
        hearing.GO = monster;
        if (!wall) return;
        var w = scene.CreateObject("Wall");
        w.Transform.Position = new Vector3(-1f, 1.5f, 0f);
        w.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 3f, 6f);
    }, options: new HarnessOptions { ThrowOnScriptError = true });

    [Theory]
    [InlineData(0f, 2.4f, false, true)]    // ahead, in reach
    [InlineData(0f, -2.4f, false, true)]   // behind it: it hears whichever way it faces
    [InlineData(0f, 2.6f, false, false)]   // a step too far
    [InlineData(-2f, 0f, true, false)]     // as close, but through a wall
    [InlineData(-2f, 0f, false, true)]     // the same place with the wall gone
    public void It_hears_him_within_its_radius_unless_a_wall_is_between(float x, float z, bool wall, bool heard)
    {
        using var h = Level(new Vector3(x, 0f, z), wall);
        h.Step(2);

        Assert.Equal(heard, h.Get<Ears>("Ears").IsHearing);
        Assert.Equal(heard, h.Get<StalkerBrain>(StalkerFixture.Monster).IsNearby);
    }

    [Fact]
    public void It_tells_its_brain_once_when_he_comes_near_and_once_when_he_goes()
    {
        using var h = Level(new Vector3(0f, 0f, 6f));
        var player = h.Find(StalkerFixture.Player).Transform;
        var ai = h.Get<StalkerBrain>(StalkerFixture.Monster);
        h.Step(2);
        Assert.False(ai.IsNearby);

        player.Position = new Vector3(0f, 0f, -2f);
        h.Step(3);
        Assert.True(ai.IsNearby);
        Assert.Single(h.Log.Entries, e => e.Text == "too close");

        player.Position = new Vector3(0f, 0f, -4f);
        h.Step();
        Assert.False(ai.IsNearby);
    }
}
