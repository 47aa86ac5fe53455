using System.Collections;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.Game.Shared.Interaction;

namespace Kraw.Game.LevelOne;

/// <summary>
/// The player of level one: runs the tutorial at the boarded front door (two planks pulled off with
/// two on-screen buttons), offers the open-door button while he faces something he can use, and
/// tells the director whether he sees the monster's look target. All progress is the director's.
/// T (the tutorial again) and Y (the monster's show now) are development keys. The door is looked
/// for along the body's heading from its child "Waist" (the middle of the body), or from the body's
/// own origin when it has none.
/// </summary>
public sealed class LevelOnePlayer : Component
{
    public const string WaistName = "Waist";

    public AnimationController HeadAnim = null!;
    public AnimationController BodyAnim = null!;
    private SceneObject plank1 = null!;
    private SceneObject plank2 = null!;
    private LevelOneDirector gm1 = null!;
    public Transform Targ = null!;
    public bool OpenedDoor;
    public SceneObject OpenDorBttn = null!;
    private Transform waist_ = null!;

    protected override void Start()
    {
        plank1 = SceneObject.Find(LevelOneNames.Plank1)!;
        plank2 = SceneObject.Find(LevelOneNames.Plank2)!;
        plank1.SetActive(false);
        plank2.SetActive(false);
        gm1 = SceneObject.FindObjectOfType<LevelOneDirector>()!;
        waist_ = Transform.Find(WaistName) ?? Transform;
    }

    protected override void OnFrame()
    {
        if (DevKeys.GetKeyDown(Key.T)) StartSequence(DoorZ());
        if (DevKeys.GetKeyDown(Key.Y))
        {
            gm1.CanLookAtDove = true;
            Messages.Send(gm1.SceneObject, LevelOneMessages.Dove);
        }

        if (gm1.CanOpenDoor && !OpenedDoor)
        {
            bool facing = Gaze.Interactable(waist_);
            if (facing && !OpenDorBttn.ActiveInHierarchy) OpenDorBttn.SetActive(true);
            else if (!facing && OpenDorBttn.ActiveInHierarchy) OpenDorBttn.SetActive(false);
        }

        if (gm1.CanLookAtDove) gm1.SpottedDove = Gaze.SeeObject(Camera.Main!, Targ);
    }

    public IEnumerator DoorZ()
    {
        plank1.SetActive(true);
        plank2.SetActive(true);
        BodyAnim.SetTrigger(TutorialBodyMoves.Reach);
        HeadAnim.SetTrigger(TutorialHeadMoves.LookAtDoor);
        yield return Wait.Seconds(2f);

        while (!gm1.Wood1)
        {
            if (!gm1.DoorButton.ActiveInHierarchy)
            {
                gm1.DoorButton.SetActive(true);
                gm1.TBttn.SetActive(true);
            }
            yield return null;
        }

        gm1.TBttn.SetActive(false);
        BodyAnim.SetTrigger(TutorialBodyMoves.FirstPull);
        HeadAnim.SetTrigger(TutorialHeadMoves.FirstPull);
        PlayOnce(gm1.Wood);
        yield return Wait.Seconds(1f);

        PlayOnce(gm1.WoodDrop);
        yield return Wait.Seconds(5f);

        while (!gm1.Wood2)
        {
            if (!gm1.DoorButton2.ActiveInHierarchy)
            {
                gm1.DoorButton2.SetActive(true);
                gm1.TBttn.SetActive(true);
            }
            yield return null;
        }

        gm1.TBttn.SetActive(false);
        BodyAnim.SetTrigger(TutorialBodyMoves.SecondPull);
        HeadAnim.SetTrigger(TutorialHeadMoves.SecondPull);
        PlayOnce(gm1.Wood);
        yield return Wait.Seconds(1.05f);

        plank1.SetActive(false);
        plank2.SetActive(false);
        gm1.GoPlayer();
        gm1.CanOpenDoor = true;
        PlayOnce(gm1.WoodDrop);
    }

    private void PlayOnce(Kraw.Engine.Audio.AudioClip? clip)
    {
        if (clip != null) gm1.Sfx.PlayOneShot(clip);
    }
}
