using System.Collections;
using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Rendering;
using Kraw.Engine.Services;
using Kraw.Engine.UI;
using Kraw.Game.LevelTwo;
using Kraw.Game.Shared.Interaction;
using Kraw.Game.Shared.Places;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared.Shell;
using Kraw.Game.Shared;

namespace Kraw.Game.LevelOne;

/// <summary>
/// Directs level one: the start canvas, the hand-over to the player, the tutorial at the boarded
/// front door, the door, the monster's show and the kidnapping that ends the level. Its moments
/// arrive as named messages from the scene's trigger volumes (<c>OnSpot</c>, <c>Dove</c>,
/// <c>Dove2</c>); its public operations are the handlers of the start canvas's and the overlay's controls.
/// The scene must create its object after every object it looks up, so that they are active by then.
/// </summary>
public sealed class LevelOneDirector : Component
{
    public static readonly Vector3 SpotPosition = new(LevelOneHouse.PathStart.X, LevelOneHouse.FloorY, -4.3f);
    public static readonly Vector3 KidnapPosition = LevelOneHouse.KidnapRoom;

    private LevelOnePlayer player = null!;
    private TouchWalkController controller = null!;
    private RotateCamera rc = null!;
    private AnimationController doveRoom = null!;
    private ClipPlayer door = null!;
    private ScreenOverlay ui = null!;
    private Image canvBlk = null!;
    public AudioClip? Wood;
    public AudioClip? WoodDrop;
    public AudioClip? DoorOpen;
    public AudioSource Sfx = null!;
    public bool CanLookAtDove;
    public bool SpottedDove;
    public bool Wood1;
    public bool Wood2;
    public bool CanOpenDoor;
    public bool OpenedWood;
    public SceneObject DoorButton = null!;
    public SceneObject DoorButton2 = null!;
    public SceneObject TBttn = null!;
    public SceneObject CanvasUI = null!;
    public SceneObject Multi_txt = null!;
    public SceneObject Multi_btn = null!;
    public Text CoinT = null!;
    public Transform? DoveTarget;

    private int? shownCoins;
    private SceneObject elip = null!;

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        if (!Prefs.HasKey(PrefKeys.LevelOneStarted)) Prefs.SetInt(PrefKeys.LevelOneStarted, 1);
        DoveTarget ??= SceneObject.Find(LevelOneNames.Monster)!.Transform;

        ui = SceneObject.FindObjectOfType<ScreenOverlay>()!;
        doveRoom = SceneObject.Find(LevelOneNames.Kidnapper)!.GetComponent<AnimationController>()!;
        player = SceneObject.FindObjectOfType<LevelOnePlayer>()!;
        controller = player.GetComponent<TouchWalkController>()!;
        rc = controller.GetComponent<RotateCamera>()!;
        door = SceneObject.Find(LevelOneNames.FrontDoor)!.GetComponent<ClipPlayer>()!;
        canvBlk = CanvasUI.Transform.Find(LevelOneNames.StartCover)!.SceneObject.GetComponent<Image>()!;
        Sfx = SceneObject.Find(LevelOneNames.Sfx)!.GetComponent<AudioSource>()!;
        // Found while the start canvas is up: the ad control's sequence hides it after the canvas may be gone.
        elip = SceneObject.Find(LevelOneNames.AdRing)!;

        // The player script and the overlay start only when StartGame brings them in.
        player.SceneObject.SetActive(false);
        ui.SceneObject.SetActive(false);

        canvBlk.CrossFadeAlpha(0f, 1f);
        Advertising.Interstitial();
    }

    protected override void OnFrame()
    {
        if (CoinT.SceneObject.ActiveInHierarchy) UpdateCoin();
    }

    private void UpdateCoin()
    {
        int coins = Prefs.GetInt(PrefKeys.Coins);
        if (coins == shownCoins) return; // the count changes rarely; its text is not remade every frame
        shownCoins = coins;
        CoinT.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public IEnumerator LoadLvl()
    {
        if (Prefs.GetInt(PrefKeys.LevelOnePassed) != 0)
        {
            canvBlk.CrossFadeAlpha(1f, 1f);
            yield return Wait.Seconds(1f);
            Runtime.LoadScene(SceneNames.LevelTwo);
            yield break;
        }
        StartSequence(StartGame());
        yield return null;
    }

    public IEnumerator StartGame()
    {
        canvBlk.CrossFadeAlpha(1f, 1f);
        yield return Wait.Seconds(1.5f);

        CanvasUI.SetActive(false);
        ui.SceneObject.SetActive(true);
        player.SceneObject.SetActive(true);
        ui.Blk.CrossFadeAlpha(1f, 0f);
        yield return Wait.Seconds(1f);

        ui.Blk.CrossFadeAlpha(0f, 1f);
    }

    private void OnSpot()
    {
        if (OpenedWood) return;
        CanLookAtDove = true;
        OpenedWood = true;
        controller.Walking = false;
        StopPlayer();

        PlaceFacing(SpotPosition, Quaternion.Identity);

        SceneObject.Find(LevelOneNames.NailedPlank1)!.Destroy();
        SceneObject.Find(LevelOneNames.NailedPlank2)!.Destroy();
        StartSequence(player.DoorZ());
    }

    public void CheckList()
    {
        if (Wood1)
        {
            Wood2 = true;
            DoorButton2.SetActive(false);
        }
        else
        {
            Wood1 = true;
            DoorButton.SetActive(false);
        }
    }

    public void OpenDoor()
    {
        door.Play("FrontDoor");
        player.OpenedDoor = true;
        player.OpenDorBttn.SetActive(false);
        if (DoorOpen != null) Sfx.PlayOneShot(DoorOpen);
    }

    private void Dove()
    {
        if (SpottedDove) StartSequence(PlayDoveAnim());
        else StartSequence(WaitPlayDoveAnim());
    }

    private IEnumerator PlayDoveAnim()
    {
        Log.Info("playfedanim");
        CanLookAtDove = false;
        DoveTarget!.SceneObject.GetComponent<AnimationController>()!.Play(ShowMoves.Show, -1, 0f);
        yield return Wait.Seconds(2.3f);

        DoveTarget.SceneObject.SetActive(false);
    }

    private IEnumerator WaitPlayDoveAnim()
    {
        while (!SpottedDove)
        {
            Log.Info("playfedWAITanim");
            yield return null;
        }

        CanLookAtDove = false;
        DoveTarget!.SceneObject.GetComponent<AnimationController>()!.Play(ShowMoves.Show, -1, 0f);
        yield return Wait.Seconds(3.5f);

        DoveTarget.SceneObject.SetActive(false);
    }

    private IEnumerator Dove2()
    {
        Prefs.SetInt(PrefKeys.LevelOnePassed, 1);
        // It springs along its room's forward axis at whoever stands at the room's origin: he faces it,
        // head level, whichever way he was looking, so that the level's last moment cannot be missed.
        PlaceFacing(KidnapPosition, YawOf(doveRoom.Transform.Rotation));
        StopPlayer();
        doveRoom.Play(KidnapMoves.Kidnap, -1, 0f);
        ui.FlashWhite();
        yield return Wait.Seconds(1f);

        ui.FadeWhite(0.4f, true);
        yield return Wait.Seconds(2f);

        Runtime.LoadScene(SceneNames.LevelOne);
    }

    /// <summary>Puts the player at <paramref name="position"/>, turned to <paramref name="heading"/>, head and view level.</summary>
    private void PlaceFacing(Vector3 position, Quaternion heading)
    {
        player.Transform.Position = position;
        player.Transform.Rotation = heading;
        // The view hangs from the head pivot (the camera's own pose is the head controller's): level the
        // pivot first, so that levelling it does not tilt the camera again.
        rc.OriginTransform.Rotation = heading;
        Camera.Main!.Transform.Rotation = heading;
    }

    private static Quaternion YawOf(Quaternion rotation) => Angles.Euler(0f, Angles.ToEuler(rotation).Y, 0f);

    public void StopPlayer()
    {
        controller.CanWalk = false;
        rc.Enabled = false;
        ui.SetControlsOn(false);
    }

    public void GoPlayer()
    {
        rc.Enabled = true;
        ui.SetControlsOn(true);
        controller.MoveFJ.Reset();
        controller.CanWalk = true;
    }

    public void AdBttn() => StartSequence(OnBttns());

    public IEnumerator OnBttns()
    {
        yield return Wait.Seconds(3f);
        elip.SetActive(false);
        Multi_btn.SetActive(true);
        Multi_txt.SetActive(true);
    }

    public void Vid() { }
}
