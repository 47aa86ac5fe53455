using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine;
using Kraw.Game;
using Kraw.TestKit;
using Kraw.Game.Parkour;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;

namespace Kraw.Bench;

/// <summary>
/// The parkour controller on its course: one physics step's mode (with its move of the capsule) and
/// one frame's checks, with the player put back each time at a spot where a family of probes runs in
/// full: airborne and falling at the foot of the ladder (its three rays and the sweep ahead), beside
/// the run wall (both side sweeps and the wall ray), below the summit's ledge with the jump flag set
/// (the ledge's three rays and the sweep for room above, and the vault's sweep ahead), and at a low
/// wall to vault (the sweep ahead and the three sphere sweeps). The ground ray runs at every spot.
/// </summary>
[MemoryDiagnoser]
public class ParkourBench
{
    private Harness _course = null!;
    private PlayerController _controller = null!;
    private PlayerMovement _movement = null!;
    private PlayerInput _input = null!;
    private Transform _player = null!;
    private Vector3 _spot;
    private Vector3 _velocity;

    public enum Spot { Ladder, WallRun, Ledge, Vault }

    [Params(Spot.Ladder, Spot.WallRun, Spot.Ledge, Spot.Vault)]
    public Spot At;

    [GlobalSetup]
    public void Setup()
    {
        _course = new Harness(GameScenes.Create(), SceneNames.Parkour);
        _course.Step(10);
        var player = _course.Find(ParkourPrefab.Name);
        _player = player.Transform;
        _controller = player.GetComponent<PlayerController>()!;
        _movement = player.GetComponent<PlayerMovement>()!;
        _input = player.GetComponent<PlayerInput>()!;
        // The smoothing and the frame's own hooks are left out: only the controller's work is measured.
        player.GetComponent<InterpolatedTransform>()!.Enabled = false;
        float line = ParkourCourse.Line;
        (_spot, _velocity) = At switch
        {
            Spot.Ladder => (new Vector3(line, 2f, ParkourCourse.TowerSouth - 0.44f), new Vector3(0f, -1f, 0f)),
            Spot.WallRun => (new Vector3(line, 6f, ParkourCourse.PitFrom + 2f), new Vector3(0f, -1f, 8f)),
            Spot.Ledge => (new Vector3(line, ParkourCourse.SummitTop - 0.5f, ParkourCourse.LandingTo - 0.34f), new Vector3(0f, -0.5f, 0f)),
            _ => (new Vector3(line, 0.915f, ParkourCourse.VaultWalls[0].Z - 0.34f), new Vector3(0f, -3.4f, 0f)),
        };
        Reset();
        _course.Step(1);
    }

    private void Reset()
    {
        _player.Position = _spot;
        _player.Rotation = Quaternion.Identity;
        _movement.MoveDirection = _velocity;
        _movement.Grounded = false;
        _controller.Status = Status.Moving;
        _controller.CanInteract = true;
        _controller.CanGrabLedge = true;
        _input.JumpPressed = true;
    }

    [GlobalCleanup]
    public void Cleanup() => _course.Dispose();

    [Benchmark]
    public Status StepAndFrame()
    {
        Reset();
        _controller.RunMode();
        _controller.RunChecks();
        return _controller.Status;
    }
}
