using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.Shared.Audio;

/// <summary>
/// The night outside a level's house: the wind's bed with gusts and crickets scattered over it,
/// never the same twice in a row (<see cref="Soundscape"/>), and, for a house that settles, creaks.
/// </summary>
public static class NightSounds
{
    public static Soundscape Add(Scene scene, float bedVolume, uint seed, bool creaks = false)
    {
        var night = scene.CreateObject("Ambience").AddComponent<Soundscape>();
        night.Bed = Sounds.NightAmbience;
        night.BedVolume = bedVolume;
        night.Seed = seed;
        night.Layers.Add(new SoundscapeLayer(Sounds.Gust, MinInterval: 6f, MaxInterval: 16f, MinVolume: 0.25f, MaxVolume: 0.55f, MinDistance: 10f, MaxDistance: 20f));
        night.Layers.Add(new SoundscapeLayer(Sounds.Crickets, MinInterval: 2.5f, MaxInterval: 7f, MinVolume: 0.2f, MaxVolume: 0.45f, MinDistance: 6f, MaxDistance: 16f));
        if (creaks) night.Layers.Add(new SoundscapeLayer(Sounds.Creak, MinInterval: 9f, MaxInterval: 22f, MinVolume: 0.2f, MaxVolume: 0.4f, MinDistance: 4f, MaxDistance: 8f));
        return night;
    }
}
