using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Audio;
using Kraw.Engine.Input;
using Kraw.Engine.Navigation;
using Kraw.Engine.Physics;
using Kraw.Game.Shared.Audio;
using Kraw.Game.Shared.Interaction;
using EngineInput = Kraw.Engine.Input.Input;

namespace Kraw.Game.TestScenes;

/// <summary>
/// The parlour's door: it swings open when the player walks up to it (its trigger volume) and O opens
/// or shuts it. Its animation controller plays the "opening" and "closing" clips; reversed halfway, the
/// other clip takes over from the same angle. Once it stands still the walkable grid is baked again,
/// so the thing in the hall finds its way through an open door and not through a shut one.
/// </summary>
public sealed class SandboxDoor : Component
{
    public const string Opening = "opening", Closing = "closing", Closed = "closed";

    public AnimationController? Anim;
    public AudioSource? Sound;
    public SandboxFollower? Follower;
    public string PlayerTag = Tags.Player;

    private bool _open;
    private bool _moving;

    public bool IsOpen => _open;

    /// <summary>Whether it has swung all the way and stands still.</summary>
    public bool IsSettled => !_moving;

    /// <summary>The door's clips: the hinge turns by <paramref name="angle"/> degrees about y, easing in and out.</summary>
    public static (AnimationClip Closed, AnimationClip Opening, AnimationClip Closing) Clips(float angle, float openSeconds = 1.1f, float closeSeconds = 0.9f)
    {
        var closed = AnimationClip.Build(Closed, 0.5f).Euler("Hinge", (0, Vector3.Zero));
        var opening = AnimationClip.Build(Opening, openSeconds);
        var closing = AnimationClip.Build(Closing, closeSeconds);
        const int keys = 8;
        for (int i = 0; i <= keys; i++)
        {
            float t = i / (float)keys;
            opening.Euler("Hinge", (t * openSeconds, new Vector3(0, angle * Ease(t), 0)));
            closing.Euler("Hinge", (t * closeSeconds, new Vector3(0, angle * Ease(1f - t), 0)));
        }
        return (closed, opening, closing);
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);

    protected override void OnFrame()
    {
        if (EngineInput.GetKeyDown(Key.O)) Toggle();
        if (_moving && Anim != null)
        {
            var state = Anim.GetCurrentStateInfo();
            if (!Anim.IsInTransition() && state.NormalizedTime >= 1f)
            {
                _moving = false;
                NavigationGrid.Bake(Scene);
                Follower?.Replan();
                if (!_open) Sound?.PlayOneShot(Sounds.DoorSlam, 0.35f);
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag && !_open) Open();
    }

    public void Toggle()
    {
        if (_open) Close(); else Open();
    }

    public void Open() => Swing(true);

    public void Close() => Swing(false);

    private void Swing(bool open)
    {
        if (Anim == null || _open == open) return;
        _open = open;
        // Halfway through the other swing, this one starts from the same angle.
        var state = Anim.GetCurrentStateInfo();
        bool reversing = _moving && state.IsName(open ? Closing : Opening);
        float from = reversing ? 1f - Numbers.Clamp01(state.NormalizedTime) : 0f;
        Anim.Play(open ? Opening : Closing, 0, from);
        _moving = true;
        if (open) Sound?.PlayOneShot(Sounds.DoorOpen);
        else Sound?.PlayOneShot(Sounds.Creak, 0.6f);
        Log.Info($"sandbox: door {(open ? "opens" : "closes")}");
    }
}
