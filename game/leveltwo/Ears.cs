using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Physics;

namespace Kraw.Game.LevelTwo;

/// <summary>
/// A monster's hearing, the scene's caller of its brain's <c>Nearby</c> and <c>UnNearby</c>: whichever
/// way it faces, it hears the listener once the middle of his body is within <see cref="Radius"/> of
/// these ears and nothing solid is between (walls stop sound as they stop sight, through the same
/// layers), and tells <see cref="GO"/> when that begins and ends.
/// </summary>
public sealed class Ears : Component, IBindsByName
{
    public Transform? Listener;
    public float Radius;
    /// <summary>The receiver of the messages: the monster whose brain reacts.</summary>
    public SceneObject? GO;
    public string Message = LevelTwoMessages.Nearby;
    public string MessageLeave = LevelTwoMessages.UnNearby;
    public bool IsHearing;

    /// <summary>Whether <paramref name="target"/> is heard from <paramref name="ear"/> within <paramref name="radius"/>.</summary>
    public static bool Hears(Vector3 ear, Transform? target, float radius)
    {
        if (target == null) return false;
        var body = target.SceneObject.GetComponent<Collider>();
        Vector3 toTarget = (body != null ? target.TransformPoint(body.Center) : target.Position) - ear;
        float distance = toTarget.Length();
        if (distance > radius) return false;
        if (distance < 1e-4f) return true;
        // Nothing on the line (the ears are inside his body) or he is the first thing on it.
        return !PhysicsQueries.Raycast(ear, toTarget / distance, out var hit, distance, PhysicsQueries.DefaultRaycastLayers) || hit.Transform == target;
    }

    protected override void OnFrame()
    {
        bool now = Hears(Transform.Position, Listener, Radius);
        if (now == IsHearing) return;
        IsHearing = now;
        Messages.Send(GO, now ? Message : MessageLeave);
    }

    IEnumerable<NamedBinding> IBindsByName.Bindings
    {
        get
        {
            yield return NamedBinding.Message("hearing message", GO, Message);
            yield return NamedBinding.Message("hearing leave message", GO, MessageLeave);
        }
    }
}
