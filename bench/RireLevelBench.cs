using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Game;
using Kraw.TestKit;
using Kraw.Game.Rire;

namespace Kraw.Bench;

/// <summary>
/// One headless frame of the Rire level during the hunt: the monster 25 m off plans its way to the
/// player anew every frame (he shifts a centimetre each frame, and it is put back where it was), the
/// player's parkour controller runs its probes, the director, the hints and the overlay are live.
/// </summary>
[MemoryDiagnoser]
public class RireLevelBench
{
    private Harness _level = null!;
    private Transform _player = null!;
    private Transform _monster = null!;
    private Vector3 _playerAt, _monsterAt;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _level = new Harness(GameScenes.Create(), "Zuve1", new HarnessOptions { BeforeLoad = r => r.Prefs.SetInt("intro", 1) });
        _level.Step();
        var director = _level.Scene.FindObjectOfType<RireDirector>()!;
        Messages.Send(director.SceneObject, "KrawIntro");
        var kraw = _level.Scene.FindObjectOfType<Attacker>()!;
        _level.RunUntil(() => kraw.Activated, 12f);
        _player = _level.Scene.FindObjectOfType<RirePlayer>()!.Transform;
        _monster = kraw.Transform;
        _playerAt = _player.Position;
        _monsterAt = _playerAt + new Vector3(25f, -_playerAt.Y, 0f);
        _level.RunSeconds(1f);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void HuntFrame()
    {
        _frame++;
        _player.Position = _playerAt + new Vector3(0f, 0f, (_frame & 1) * 0.01f);
        _monster.Position = _monsterAt;
        _level.Runtime.Tick(1f / 60f);
    }
}
