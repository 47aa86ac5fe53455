using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Game.Shared.Screens;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// Eases the floats "x" and "y" of the animation controller on its own object towards the lean the
/// controller asks for (sideways towards a wall being run, up while hanging or vaulting, down in a
/// slide), covering <see cref="LerpSpeed"/> of the distance a frame and stopping within 0.02 of it.
/// </summary>
public sealed class AnimateLean : Component
{
    public const float Settled = 0.02f;

    public float LerpSpeed = 0.125f;
    private Vector2 lean;
    private Vector2 actualLean;
    private AnimationController? ani;

    public Vector2 Lean => lean;
    public Vector2 ActualLean => actualLean;

    public void SetLean(Vector2 set)
    {
        if (lean != set) lean = set;
    }

    protected override void Start() => ani = GetComponent<AnimationController>();

    protected override void OnFrame()
    {
        // A player who turned the camera lean off keeps the view level whatever the body does.
        var target = PlayerSettings.CameraLean(Runtime.Prefs) ? lean : Vector2.Zero;
        if (MathF.Abs(target.X - actualLean.X) > Settled) actualLean.X = Numbers.Lerp(actualLean.X, target.X, LerpSpeed);
        else if (target.X == 0f) actualLean.X = 0f;
        if (MathF.Abs(target.Y - actualLean.Y) > Settled) actualLean.Y = Numbers.Lerp(actualLean.Y, target.Y, LerpSpeed);
        else if (target.Y == 0f) actualLean.Y = 0f;
        if (ani == null) return;
        ani.SetFloat(LeanMoves.X, actualLean.X);
        ani.SetFloat(LeanMoves.Y, actualLean.Y);
    }
}
