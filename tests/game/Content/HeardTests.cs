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

    /// <summary>
    /// The beds keep their low body but carry texture where a laptop plays (wind in leaves, insects,
    /// distant creaks): a fifth of their energy or more between 300 Hz and 4 kHz, in every stretch of
    /// two seconds, so no stretch of a level goes silent on small speakers.
    /// </summary>
    [Theory]
    [InlineData("nightAmbience")]
    [InlineData("drone")]
    [InlineData("theme")]
    [InlineData("storyAmbient")]
    [InlineData("chirpin")]
    public void The_beds_carry_texture_in_the_middle_band_all_along(string name)
    {
        var s = Sounds.Get(name).Samples;
        int stretch = 2 * 44100;
        for (int start = 0; start + stretch <= s.Length; start += stretch)
        {
            double share = SoundAnalysis.BandShare(s.Slice(start, stretch), 44100, 300, 4000);
            Assert.True(share >= 0.2, $"{name} from {start / 44100.0:0} s: {share:P0} of its energy between 300 Hz and 4 kHz");
        }
    }

    /// <summary>The wave's wind-up warns: its last second rises, each quarter louder than the one before, well over what came before it.</summary>
    [Fact]
    public void The_wind_up_rises_over_its_last_second()
    {
        var s = Sounds.WaveCharge.Samples.ToArray();
        int second = 44100, quarter = second / 4, end = s.Length;
        double Level(int from, int count) => Synth.Rms(s.AsSpan(from, count));
        for (int q = 1; q < 4; q++)
            Assert.True(Level(end - second + q * quarter, quarter) > Level(end - second + (q - 1) * quarter, quarter), $"quarter {q + 1} of its last second");
        Assert.True(20 * Math.Log10(Level(end - quarter, quarter) / Level(end - 2 * second, second)) >= 10, "its end stands well over the murmur before it");
    }
}
