using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.Shared.Audio;

/// <summary>
/// How a level says where its places ring: a box of floor plan each, from corner to corner, with the
/// room it sounds like. Where boxes overlap the smaller counts, so a level lays the open air over
/// everything and the rooms inside it.
/// </summary>
public static class Acoustics
{
    /// <summary>A zone of the given acoustics over the box from <paramref name="min"/> to <paramref name="max"/> (world corners).</summary>
    public static ReverbZone Place(Scene scene, string name, Vector3 min, Vector3 max, RoomAcoustics room)
    {
        var zone = scene.CreateObject(name);
        zone.Transform.Position = (min + max) / 2f;
        var reverb = zone.AddComponent<ReverbZone>();
        reverb.Size = Vector3.Abs(max - min);
        reverb.Acoustics = room;
        return reverb;
    }

    /// <summary>The open air round a level, as far as it can be walked and beyond.</summary>
    public static ReverbZone Outdoors(Scene scene, RoomAcoustics room, float reach = 400f) =>
        Place(scene, "Outdoors", new Vector3(-reach, -50f, -reach), new Vector3(reach, 80f, reach), room);
}
