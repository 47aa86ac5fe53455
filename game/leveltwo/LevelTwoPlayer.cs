using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Game.LevelOne;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// The player of level two: offers the door button when he looks at something he can use, opens
/// the main door, and plays out his capture by the monster.
/// </summary>
public sealed class LevelTwoPlayer : Component
{
    private Transform spoint = null!;
    private bool openedDoor;
    private LevelTwoDoorButton ui2 = null!;
    private ScreenOverlay ui = null!;
    private TouchWalkController controller = null!;
    // Caught while the door was opening, he must not be let go when it has opened.
    private bool caught;
    /// <summary>How far off the monster stands for its grab (its face then comes to his); 0 leaves it where it caught him.</summary>
    public float CatchDistance;
    /// <summary>Seconds in which it closes (or opens) the gap to <see cref="CatchDistance"/> as it folds down.</summary>
    public const float CloseTime = 0.2f;

    internal bool OpenedDoor => openedDoor;

    protected override void Start()
    {
        spoint = GetComponent<RotateCamera>()!.OriginTransform!;
        controller = GetComponent<TouchWalkController>()!;
        ui2 = SceneObject.FindObjectOfType<LevelTwoDoorButton>()!;
        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
    }

    protected override void OnFrame()
    {
        if (Gaze.Interactable(spoint) && !openedDoor && !ui2.DoorBtn!.ActiveInHierarchy) ui2.DoorBtn.SetActive(true);
    }

    public void OpenDoor() => StartSequence(DoorOpen());

    public void StopPlayer()
    {
        controller.CanWalk = false;
        ui.SetControlsOn(false);
    }

    public void GoPlayer()
    {
        ui.SetControlsOn(true);
        controller.MoveFJ.Reset();
        controller.CanWalk = true;
    }

    private IEnumerator DoorOpen()
    {
        StopPlayer();
        SceneObject.Find(LevelTwoNames.DoorBlocker)!.GetComponent<BoxCollider>()!.Enabled = false;
        var door = SceneObject.Find(LevelTwoNames.Door)!.GetComponent<ClipPlayer>()!;
        door.Rewind("MainDoorOpen");
        door.Play("MainDoorOpen");
        yield return Wait.Seconds(1f);
        if (caught) yield break;
        GoPlayer();
        openedDoor = true;
    }

    private IEnumerator Lose()
    {
        var monster = SceneObject.Find(LevelTwoNames.Monster)!;
        Vector3 m = monster.Transform.Position;
        caught = true;
        StopPlayer();
        Vector3 me = Transform.Position;
        Transform.LookAt(new Vector3(m.X, me.Y, m.Z));
        // His head level as well, whichever way he was looking: the catch is played into his face.
        spoint.Rotation = Transform.Rotation;
        monster.Transform.LookAt(new Vector3(me.X, m.Y, me.Z));
        monster.GetComponent<AnimationController>()!.SetTrigger(StalkerMoves.Grab);
        monster.GetComponent<WaypointPatrol>()!.Enabled = false;
        monster.GetComponent<NavAgent>()!.Enabled = false;
        float elapsed = 0f;
        if (CatchDistance > 0f)
        {
            var away = new Vector3(m.X - me.X, 0f, m.Z - me.Z);
            var to = new Vector3(me.X, m.Y, me.Z) + (away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Transform.Forward) * CatchDistance;
            while (elapsed < CloseTime)
            {
                monster.Transform.Position = Vector3.Lerp(m, to, elapsed / CloseTime);
                yield return null;
                elapsed += Time.FrameTime;
            }
            monster.Transform.Position = to;
        }
        yield return Wait.Seconds(2f - elapsed);
        ui.FadeWhite(0.5f, true);
        yield return Wait.Seconds(2f);
        Runtime.LoadScene(SceneNames.LevelOne);
    }
}
