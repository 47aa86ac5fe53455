using Kraw.Engine;
using Kraw.Game.Shared;

namespace Kraw.Game.Rire;

/// <summary>The Rire monster's bools, triggers and states, as its controller has them and the scripts set them.</summary>
[AnimationNames(SceneNames.Rire, RireScene.Monster)]
public static class RireMonsterMoves
{
    public const string Walk = "walk", Idle = "idle";
    public const string AttackStart = "attackS", Attack = "attack", Fix = "fix", Grab = "grab", Grab2 = "grab2", Die = "dieded";
    public const string IntroState = "kraw_intro", TrappedState = "kraw_BT";
}

/// <summary>The player's arms in the Rire level: the swing and the two reactions of a loss.</summary>
[AnimationNames(SceneNames.Rire, ArmsObject)]
public static class RireArmsMoves
{
    internal const string ArmsObject = "Main Camera";
    public const string Swing = "hit", Grabbed = "lost", WaveHit = "lost2";
}

/// <summary>The trap the player holds: its jaws open as he sets it.</summary>
[AnimationNames(SceneNames.Rire, "HeldTrap")]
public static class HeldTrapMoves
{
    public const string Setting = "setting";
}

/// <summary>A trap set down: it snaps on the monster and opens as it is taken away.</summary>
[AnimationNames(SceneNames.Rire, "BearTrap")]
public static class BearTrapMoves
{
    public const string Snap = "snap", Done = "done";
}
