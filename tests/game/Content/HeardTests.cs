using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.TestKit;
using Kraw.Game.Shared.Audio;

namespace Kraw.Game.Tests.Content;

/// <summary>
/// The game's sounds as the player hears them: through the mix, from where the level plays them, in
/// the room it places, each alone. A laptop's speakers play little under 300 Hz, so what matters
/// must carry its weight between 300 Hz and 4 kHz.
/// </summary>
public class HeardTests
{
    private const float Frame = 1f / 64f;

    /// <summary>Every take of a sound played once from <paramref name="at"/> (spatial, or flat when null), in <paramref name="room"/>; the left channel.</summary>
    internal static float[] AsMixed(AudioClip clip, Vector3? at, RoomAcoustics room, int take, float pitch = 1f)
    {
        AudioSource? source = null;
        using var h = new Harness(scene =>
        {
            var ears = scene.CreateObject("Ears");
            ears.AddComponent<AudioListener>();
            ears.AddComponent<ReverbZone>().Acoustics = room;
            source = scene.CreateObject("Source").AddComponent<AudioSource>();
            if (at is { } p)
            {
                source.Transform.Position = p;
                source.SpatialBlend = 1f;
                source.MinDistance = 2f;
                source.MaxDistance = 40f;
            }
            source.Pitch = pitch;
        });
        var mixer = h.Runtime.System<AudioSystem>().Mixer;
        var buffer = new float[2 * 1024];
        // The room settles in first.
        for (int i = 0; i < 20; i++) { mixer.Render(buffer); h.Step(1, Frame); }
        source!.PlayOneShot(clip.Take(take));
        var left = new List<float>();
        double rendered = 0, played = 0;
        while (rendered < clip.Take(take).Length / pitch + 1.5)
        {
            mixer.Render(buffer);
            for (int f = 0; f < 1024; f++) left.Add(buffer[2 * f]);
            rendered += 1024 / 44100.0;
            while (played + Frame <= rendered) { h.Step(1, Frame); played += Frame; }
        }
        return left.ToArray();
    }

    public static TheoryData<string, string, float> Meaningful => new()
    {
        // The Rire monster's steps 6 m off in the clearing, the stings and the blast as the levels play them.
        { "krawStep", "clearing", 6f },
        { "stinger", "room", 0f },
        { "JS", "clearing", 0f },
        { "waveBlast", "clearing", 4f },
        { "thud", "clearing", 8f },
        { "hit", "clearing", 3f },
        { "trapSnap", "clearing", 4f },
        { "roar", "clearing", 0f },
        { "growl", "clearing", 5f },
        { "scream", "room", 5f },
        { "heavyStep", "corridor", 5f },
        { "waveCharge", "clearing", 4f },
    };

    private static RoomAcoustics Room(string name) => name switch
    {
        "clearing" => RoomAcoustics.Clearing,
        "corridor" => RoomAcoustics.Corridor,
        "road" => RoomAcoustics.Road,
        _ => RoomAcoustics.SmallRoom,
    };

    [Theory]
    [MemberData(nameof(Meaningful))]
    public void Every_sound_that_carries_meaning_puts_a_third_of_itself_where_a_laptop_plays(string name, string room, float metres)
    {
        var clip = Sounds.Get(name);
        for (int k = 0; k < clip.TakeCount; k++)
        {
            var heard = AsMixed(clip, metres > 0f ? new Vector3(0f, 0f, metres) : null, Room(room), k);
            double share = SoundAnalysis.BandShare(heard, 44100, 300, 4000);
            Assert.True(share >= 1.0 / 3, $"{clip.Take(k).Name} as mixed: {share:P0} of its energy between 300 Hz and 4 kHz");
        }
    }
}
