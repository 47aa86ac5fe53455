using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Animation;
using Kraw.Engine.Physics;
using Kraw.Engine.Rendering;

namespace Kraw.Game.Shared.Interaction;

/// <summary>
/// What the player looks at, whether a point is on screen, and how long a clip lasts: class-wide
/// queries shared by every scene. <see cref="Hit"/> holds the result of the latest ray query of any
/// caller (empty after a miss), so callers read it at once. No query allocates.
/// </summary>
public static class Gaze
{
    public const float InteractRange = 3f;
    public const string PlayeractableLayer = "Playeractable";

    /// <summary>The last hit of <see cref="Interactable"/> is tagged "Door".</summary>
    public static bool Openable;
    /// <summary>The last hit of <see cref="Interactable"/> is tagged "Item".</summary>
    public static bool Item;
    /// <summary>The last hit of <see cref="Interactable"/> is tagged "Kraw".</summary>
    public static bool Eventable;
    public static RaycastHit Hit;
    /// <summary>The object of the stored hit as it was before the latest <see cref="DetectedTransform"/> or <see cref="DetectedOutline"/>.</summary>
    public static Transform? LastTransform;

    // ---- Ray queries --------------------------------------------------------------------------

    public static bool Ray(Transform startingPoint, float range) =>
        Cast(startingPoint.Position, startingPoint.Forward, range, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.UseGlobal);

    /// <summary>The colour is accepted for callers that pass one and is not used.</summary>
    public static bool Ray(Transform startingPoint, float range, Color c) => Ray(startingPoint, range);

    /// <summary>Only the "Playeractable" layer, and never a trigger volume, whatever <paramref name="hitTriggers"/> says.</summary>
    public static bool Ray(Transform startingPoint, float range, bool hitTriggers)
    {
        int layer = Layers.NameToLayer(PlayeractableLayer) % 32;
        // A missing layer gives -1, and a shift by -1 selects layer 31.
        int mask = 1 << layer;
        return Cast(startingPoint.Position, startingPoint.Forward, range, mask, QueryTriggers.Ignore);
    }

    /// <summary>Along <paramref name="dir"/> given in the starting point's own axes (rotation only).</summary>
    public static bool RayCastDirection(Transform startingPoint, float range, Vector3 dir) =>
        Cast(startingPoint.Position, startingPoint.TransformDirection(dir), range, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.UseGlobal);

    /// <summary>Whether a door, an item or the monster is within 3 m ahead; a hit sets the three flags, a miss leaves them.</summary>
    public static bool Interactable(Transform Spoint)
    {
        if (!Ray(Spoint, InteractRange)) return false;
        var o = Hit.SceneObject!;
        Openable = o.CompareTag(Tags.Door);
        Item = o.CompareTag(Tags.Item);
        Eventable = o.CompareTag(Tags.Kraw);
        return Openable || Item || Eventable;
    }

    /// <summary>Whether the first thing within 3 m ahead is tagged "Outt".</summary>
    public static bool Outlineable(Transform Spoint) =>
        Ray(Spoint, InteractRange) && Hit.SceneObject!.CompareTag(Tags.Outlined);

    /// <summary>The object ahead within <paramref name="range"/>, or null.</summary>
    public static Transform? DetectedTransform(Transform Spoint, float range)
    {
        RememberLastTransform();
        return Ray(Spoint, range) ? Hit.Transform : null;
    }

    /// <summary>
    /// The hover border of the stored hit's object, or null when it has none; makes no query. Call it
    /// right after a ray query that hit (the range is not used).
    /// </summary>
    public static OnHoverBorder? DetectedOutline(Transform Spoint, float range)
    {
        RememberLastTransform();
        var o = Hit.SceneObject ?? throw new InvalidOperationException("Tools.DetectedOutline needs the stored hit of a ray query that hit something.");
        return o.GetComponent<OnHoverBorder>();
    }

    private static void RememberLastTransform()
    {
        var current = Hit.Transform;
        if (current != null && current != LastTransform) LastTransform = current;
    }

    private static bool Cast(Vector3 origin, Vector3 direction, float range, int mask, QueryTriggers triggers)
    {
        // The direction is scaled by the length, so a length of 0 (or less) reaches nothing.
        if (!(range > 0f) || !PhysicsQueries.Raycast(origin, direction, out var found, range, mask, triggers))
        {
            Hit = default;
            return false;
        }
        Hit = found;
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
