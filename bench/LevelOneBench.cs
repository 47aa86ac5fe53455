using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game;
using Kraw.TestKit;
using Kraw.Game.LevelOne;

namespace Kraw.Bench;

/// <summary>
/// One frame of level one with the player standing at the unboarded door: the director's coin text,
/// the player script's door and sight checks, the flickering bulbs, the creaks, the player's
/// controller and look, physics, animation, the overlay.
/// </summary>
[MemoryDiagnoser]
public class LevelOneBench
{
    private Harness _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _level = new Harness(GameScenes.Create(), "1");
        _level.Step();
        _level.Get<Button>("Start").Click();
        _level.RunUntil(() => _level.Scene.Find("Player") != null, 3f);
        _level.Step();
        Messages.Send(_level.Find("Manager"), "OnSpot");
        _level.RunUntil(() => _level.Scene.Find("Plank1") != null, 3f);
        _level.Get<Button>("Plank1").Click();
        _level.RunUntil(() => _level.Scene.Find("Plank2") != null, 7f);
        _level.Get<Button>("Plank2").Click();
        _level.RunUntil(() => _level.Get<LevelOneDirector>("Manager").CanOpenDoor, 2f);
        _level.RunSeconds(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void FrameAtTheDoor() => _level.Runtime.Tick(1f / 60f);
}
