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
public sealed class GM1 : Component
{
    public static readonly Vector3 SpotPosition = new(LevelOneHouse.PathStart.X, LevelOneHouse.FloorY, -4.3f);
    public static readonly Vector3 KidnapPosition = LevelOneHouse.KidnapRoom;

    private PlayerTut player = null!;
    private FPSControllerNEW controller = null!;
    private RotateCamera rc = null!;
    private AnimationController doveRoom = null!;
    private ClipPlayer door = null!;
    private UI ui = null!;
    private Image canvBlk = null!;
    public AudioClip? wood;
    public AudioClip? woodDrop;
    public AudioClip? doorOpen;
    public AudioSource sfx = null!;
    public bool canLookAtDove;
    public bool spottedDove;
    public bool wood1;
    public bool wood2;
    public bool canOpenDoor;
    public bool openedWood;
    public SceneObject doorButton = null!;
    public SceneObject doorButton2 = null!;
    public SceneObject tBttn = null!;
    public SceneObject canvasUI = null!;
    public SceneObject multi_txt = null!;
    public SceneObject multi_btn = null!;
    public Text coinT = null!;
    public Transform? dove;

    private int? shownCoins;
    private SceneObject elip = null!;

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        if (!Prefs.HasKey("Start")) Prefs.SetInt("Start", 1);
        dove ??= SceneObject.Find(LevelOneNames.Monster)!.Transform;

        ui = SceneObject.FindObjectOfType<UI>()!;
        doveRoom = SceneObject.Find(LevelOneNames.Kidnapper)!.GetComponent<AnimationController>()!;
        player = SceneObject.FindObjectOfType<PlayerTut>()!;
        controller = player.GetComponent<FPSControllerNEW>()!;
        rc = controller.GetComponent<RotateCamera>()!;
        door = SceneObject.Find(LevelOneNames.FrontDoor)!.GetComponent<ClipPlayer>()!;
        canvBlk = canvasUI.Transform.Find(LevelOneNames.StartCover)!.SceneObject.GetComponent<Image>()!;
        sfx = SceneObject.Find(LevelOneNames.Sfx)!.GetComponent<AudioSource>()!;
        // Found while the start canvas is up: the ad control's sequence hides it after the canvas may be gone.
        elip = SceneObject.Find(LevelOneNames.AdRing)!;

        // The player script and the overlay start only when StartGame brings them in.
        player.SceneObject.SetActive(false);
        ui.SceneObject.SetActive(false);

        canvBlk.CrossFadeAlpha(0f, 1f);
        Ads.Interstitial();
    }

    protected override void OnFrame()
    {
        if (coinT.SceneObject.ActiveInHierarchy) UpdateCoin();
    }

    private void UpdateCoin()
    {
        int coins = Prefs.GetInt("coin");
        if (coins == shownCoins) return; // the count changes rarely; its text is not remade every frame
        shownCoins = coins;
        coinT.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public IEnumerator LoadLvl()
    {
        if (Prefs.GetInt("lvl") != 0)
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

        canvasUI.SetActive(false);
        ui.SceneObject.SetActive(true);
        player.SceneObject.SetActive(true);
        ui.blk.CrossFadeAlpha(1f, 0f);
        yield return Wait.Seconds(1f);

        ui.blk.CrossFadeAlpha(0f, 1f);
    }

    private void OnSpot()
    {
        if (openedWood) return;
        canLookAtDove = true;
        openedWood = true;
        controller.walking = false;
        StopPlayer();

        PlaceFacing(SpotPosition, Quaternion.Identity);

        SceneObject.Find(LevelOneNames.NailedPlank1)!.Destroy();
        SceneObject.Find(LevelOneNames.NailedPlank2)!.Destroy();
        StartSequence(player.DoorZ());
    }

    public void CheckList()
    {
        if (wood1)
        {
            wood2 = true;
            doorButton2.SetActive(false);
        }
        else
        {
            wood1 = true;
            doorButton.SetActive(false);
        }
    }

    public void OpenDoor()
    {
        door.Play("FrontDoor");
        player.openedDoor = true;
        player.openDorBttn.SetActive(false);
        if (doorOpen != null) sfx.PlayOneShot(doorOpen);
    }

    private void Dove()
    {
        if (spottedDove) StartSequence(PlayDoveAnim());
        else StartSequence(WaitPlayDoveAnim());
    }

    private IEnumerator PlayDoveAnim()
    {
        Log.Info("playfedanim");
        canLookAtDove = false;
        dove!.SceneObject.GetComponent<AnimationController>()!.Play("DoveShow", -1, 0f);
        yield return Wait.Seconds(2.3f);

        dove.SceneObject.SetActive(false);
    }

    private IEnumerator WaitPlayDoveAnim()
    {
        while (!spottedDove)
        {
            Log.Info("playfedWAITanim");
            yield return null;
        }

        canLookAtDove = false;
        dove!.SceneObject.GetComponent<AnimationController>()!.Play("DoveShow", -1, 0f);
        yield return Wait.Seconds(3.5f);

        dove.SceneObject.SetActive(false);
    }

    private IEnumerator Dove2()
    {
        Prefs.SetInt("lvl", 1);
        // It springs along its room's forward axis at whoever stands at the room's origin: he faces it,
        // head level, whichever way he was looking, so that the level's last moment cannot be missed.
        PlaceFacing(KidnapPosition, YawOf(doveRoom.Transform.Rotation));
        StopPlayer();
        doveRoom.Play("DoveKidnap", -1, 0f);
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
        controller.canWalk = false;
        rc.Enabled = false;
        ui.SetControlsOn(false);
    }

    public void GoPlayer()
    {
        rc.Enabled = true;
        ui.SetControlsOn(true);
        controller.moveFJ.Reset();
        controller.canWalk = true;
    }

    public void AdBttn() => StartSequence(OnBttns());

    public IEnumerator OnBttns()
    {
        yield return Wait.Seconds(3f);
        elip.SetActive(false);
        multi_btn.SetActive(true);
        multi_txt.SetActive(true);
    }

    public void Vid() { }
}
