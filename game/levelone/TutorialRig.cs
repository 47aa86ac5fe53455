using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Player;

namespace Kraw.Game.LevelOne;

/// <summary>
/// Level one's moves of the player and of the things he handles at the boarded door: the body's
/// reach for a plank ("a"), the first pull ("1") and the second reach and pull ("2"); the head's look
/// down at the planks ("11") and its jerk with each pull ("1", "2"); the door's swing; a plank's fall.
/// </summary>
public static class TutorialRig
{
    /// <summary>Adds the tutorial's moves to the player's body and head controllers.</summary>
    public static void AddMoves(PlayerRig rig)
    {
        rig.AddBodyAction(TutorialBodyMoves.Reach, PlayerPrefab.ReachClip(TutorialBodyMoves.Reach, 0.8f), backToRest: false);
        rig.AddBodyAction(TutorialBodyMoves.FirstPull, PlayerPrefab.PullClip(TutorialBodyMoves.FirstPull, 1f));
        rig.AddBodyAction(TutorialBodyMoves.SecondPull, ReachAndPull(TutorialBodyMoves.SecondPull, 1.05f));
        rig.AddHeadAction(TutorialHeadMoves.LookAtDoor, AnimationClip.Build(TutorialHeadMoves.LookAtDoor, 0.8f)
            .Euler("", (0, Vector3.Zero), (0.8, LookingDown)), backToRest: false);
        rig.AddHeadAction(TutorialHeadMoves.FirstPull, AnimationClip.Build(TutorialHeadMoves.FirstPull, 1f)
            .Euler("", (0, LookingDown), (0.2, LookingDown + new Vector3(2, 0, 0)), (0.35, new Vector3(2, -4, -3)), (0.6, new Vector3(8, 2, 1)), (1.0, LookingDown)), backToRest: false);
        rig.AddHeadAction(TutorialHeadMoves.SecondPull, AnimationClip.Build(TutorialHeadMoves.SecondPull, 1.05f)
            .Euler("", (0, LookingDown), (0.2, LookingDown + new Vector3(3, 0, 0)), (0.35, new Vector3(0, 5, 3)), (0.7, new Vector3(3, 1, 0)), (1.05, Vector3.Zero)));
    }

    private static readonly Vector3 LookingDown = new(12, 0, 0);

    /// <summary>The second plank: reach for it from rest, grip, pull.</summary>
    private static AnimationClip ReachAndPull(string name, float seconds)
    {
        var reach = PlayerPrefab.ReachClip(name + " reach", 0.4f);
        var pull = PlayerPrefab.PullClip(name + " pull", seconds - 0.4f);
        var clip = AnimationClip.Build(name, seconds);
        foreach (var track in reach.Tracks)
        {
            var pullTrack = pull.Tracks.First(t => t.Path == track.Path);
            clip.Position(track.Path, Keys(track.Position, 0f).Concat(Keys(pullTrack.Position, 0.4f).Skip(1)).ToArray());
            if (track.Rotation.Count > 0)
                clip.Rotation(track.Path, Keys(track.Rotation, 0f).Concat(Keys(pullTrack.Rotation, 0.4f).Skip(1)).ToArray());
        }
        return clip;
    }

    private static IEnumerable<(double, T)> Keys<T>(Keys<T> keys, float offset) where T : struct
    {
        for (int i = 0; i < keys.Count; i++) yield return (keys.TimeAt(i) + offset, keys.ValueAt(i));
    }

    /// <summary>The front door swinging inwards on its hinge, sticking at first.</summary>
    public static AnimationClip FrontDoor(string name) =>
        AnimationClip.Build(name, 1.8f)
            .Euler("", (0, Vector3.Zero), (0.2, new Vector3(0, -6, 0)), (0.45, new Vector3(0, -9, 0)), (1.1, new Vector3(0, -70, 0)), (1.8, new Vector3(0, -100, 0)));

    /// <summary>A plank wrenched off the door towards the player and dropped on the porch.</summary>
    public static AnimationClip PlankFall(string name, Vector3 nailed, Quaternion nailedRotation) =>
        AnimationClip.Build(name, 1.1f)
            .Position("", (0, nailed), (0.15, nailed), (0.35, nailed + new Vector3(0, -0.05f, -0.35f)), (0.9, new Vector3(nailed.X + 0.1f, LevelOneHouse.FloorY + 0.03f, nailed.Z - 0.7f)), (1.1, new Vector3(nailed.X + 0.12f, LevelOneHouse.FloorY + 0.03f, nailed.Z - 0.75f)))
            .Rotation("", (0, nailedRotation), (0.15, nailedRotation), (0.35, nailedRotation * Angles.Euler(-25, 0, 0)), (0.9, Angles.Euler(88, 8, 0)), (1.1, Angles.Euler(90, 10, 0)));
}
