using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Interaction;

/// <summary>
/// What the player looks at, whether a point is on screen, and how long a clip lasts: queries every
/// scene shares. Each ray query hands back what it hit; nothing is kept between calls, so two
/// runtimes (or two scripts) never read each other's answers. No query allocates.
/// </summary>
public static class Gaze
{
    public const float InteractRange = 3f;
    public const string PlayeractableLayer = "Playeractable";

    // ---- Ray queries --------------------------------------------------------------------------

    public static bool Ray(Transform startingPoint, float range) => Ray(startingPoint, range, out _);

    public static bool Ray(Transform startingPoint, float range, out RaycastHit hit) =>
        Cast(startingPoint.Position, startingPoint.Forward, range, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.UseGlobal, out hit);

    /// <summary>The colour is accepted for callers that pass one and is not used.</summary>
    public static bool Ray(Transform startingPoint, float range, Color c) => Ray(startingPoint, range);

    /// <summary>Only the "Playeractable" layer, and never a trigger volume, whatever <paramref name="hitTriggers"/> says.</summary>
    public static bool Ray(Transform startingPoint, float range, bool hitTriggers) => Ray(startingPoint, range, hitTriggers, out _);

    public static bool Ray(Transform startingPoint, float range, bool hitTriggers, out RaycastHit hit)
    {
        int layer = Layers.NameToLayer(PlayeractableLayer) % 32;
        // A missing layer gives -1, and a shift by -1 selects layer 31.
        int mask = 1 << layer;
        return Cast(startingPoint.Position, startingPoint.Forward, range, mask, QueryTriggers.Ignore, out hit);
    }

    /// <summary>Along <paramref name="dir"/> given in the starting point's own axes (rotation only).</summary>
    public static bool RayCastDirection(Transform startingPoint, float range, Vector3 dir, out RaycastHit hit) =>
        Cast(startingPoint.Position, startingPoint.TransformDirection(dir), range, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.UseGlobal, out hit);

    public static bool RayCastDirection(Transform startingPoint, float range, Vector3 dir) => RayCastDirection(startingPoint, range, dir, out _);

    /// <summary>Whether a door, an item or the monster is within 3 m ahead.</summary>
    public static bool Interactable(Transform from) => Interactable(from, out _);

    /// <summary>Whether a door, an item or the monster is within 3 m ahead, and which of them it is (nothing after a miss).</summary>
    public static bool Interactable(Transform from, out Sighting seen)
    {
        seen = default;
        if (!Ray(from, InteractRange, out var hit)) return false;
        var o = hit.SceneObject!;
        seen = new Sighting(hit, o.CompareTag(Tags.Door), o.CompareTag(Tags.Item), o.CompareTag(Tags.Kraw));
        return seen.Any;
    }

    /// <summary>Whether the first thing within 3 m ahead is tagged "Outt"; on a hit, its hover border (if it has one).</summary>
    public static bool Outlineable(Transform from, out OnHoverBorder? border)
    {
        border = null;
        if (!Ray(from, InteractRange, out var hit) || !hit.SceneObject!.CompareTag(Tags.Outlined)) return false;
        border = hit.SceneObject.GetComponent<OnHoverBorder>();
        return true;
    }

    public static bool Outlineable(Transform from) => Outlineable(from, out _);

    /// <summary>The object ahead within <paramref name="range"/>, or null.</summary>
    public static Transform? DetectedTransform(Transform from, float range) => Ray(from, range, out var hit) ? hit.Transform : null;

    private static bool Cast(Vector3 origin, Vector3 direction, float range, int mask, QueryTriggers triggers, out RaycastHit hit)
    {
        // The direction is scaled by the length, so a length of 0 (or less) reaches nothing.
        if (!(range > 0f) || !PhysicsQueries.Raycast(origin, direction, out hit, range, mask, triggers))
        {
            hit = default;
            return false;
        }
        return true;
    }

    // ---- The screen and clips -----------------------------------------------------------------

    /// <summary>Whether the goal's position projects strictly inside the camera's view; nothing in between is tested.</summary>
    public static bool SeeObject(Camera cam, Transform goalObject)
    {
        var v = cam.WorldToViewportPoint(goalObject.Position);
        return v.X > 0f && v.Z > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
    }

    /// <summary>The first clip of the controller's list with exactly that name, or null.</summary>
    public static AnimationClip? AC(AnimationController anim, string s)
    {
        var clips = anim.Clips;
        for (int i = 0; i < clips.Count; i++)
            if (clips[i].Name == s) return clips[i];
        return null;
    }

    /// <summary>The length in seconds of the controller's clip of that name; the clip must exist.</summary>
    public static float AnimationClipLength(AnimationController anim, string animClip) =>
        (AC(anim, animClip) ?? throw new ArgumentException($"The animation controller on '{anim.Name}' has no clip named '{animClip}'.", nameof(animClip))).Length;

    // ---- Input and platform -------------------------------------------------------------------

    /// <summary>The engine's own "Horizontal" axis: keyboard or gamepad, not the on-screen joystick.</summary>
    public static float Horizontal() => Runtime.Current.Input.GetAxis("Horizontal");

    public static float Vertical() => Runtime.Current.Input.GetAxis("Vertical");

    /// <summary>There is no editor to run inside: the game always runs as a player build.</summary>
    public static bool Editor() => false;

    /// <summary>
    /// The opposite of <see cref="Editor"/>: true in every build of the game. On the desktop the
    /// on-screen controls stand in for the touch screen, so code that asks for the player's build
    /// (rather than for a phone's hardware) gets the answer it expects.
    /// </summary>
    public static bool Mobile() => !Editor();
}

/// <summary>What an interaction ray met: the hit, and whether it was a door, an item or the monster.</summary>
public readonly record struct Sighting(RaycastHit Hit, bool Openable, bool Item, bool Eventable)
{
    public bool Any => Openable || Item || Eventable;
}
