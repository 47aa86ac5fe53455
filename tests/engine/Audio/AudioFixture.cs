using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.TestKit;

namespace Kraw.Engine.Tests.Audio;

/// <summary>Clips of exact lengths and a scene with one source, stepped in frames of 1/64 s (exact in binary).</summary>
internal static class AudioFixture
{
    public const float Frame = 1f / 64f;

    /// <summary>A clip of a constant level: what the mixer makes of it is easy to predict.</summary>
    public static AudioClip Level(string name, float seconds, float level = 0.5f, int rate = 44100)
    {
        var samples = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(samples, level);
        return new AudioClip(name, samples, rate);
    }

    public static Harness WithSource(out AudioSource source, Action<Scene>? more = null)
    {
        AudioSource? made = null;
        var harness = new Harness(scene =>
        {
            made = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            more?.Invoke(scene);
        });
        source = made!;
        return harness;
    }

    public static AudioSystem Audio(this Harness h) => h.Runtime.System<AudioSystem>();

    public static AudioSource SourceAt(Scene scene, string name, Vector3 position, AudioClip clip, float spatialBlend = 1f)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = spatialBlend;
        s.Loop = true;
        return s;
    }

    /// <summary>Mean absolute level of each channel over a render of <paramref name="frames"/> frames.</summary>
    public static (float Left, float Right) Render(AudioSystem audio, int frames = 2048)
    {
        var buffer = new float[frames * 2];
        audio.Mixer.Render(buffer);
        double l = 0, r = 0;
        for (int i = 0; i < frames; i++) { l += Math.Abs(buffer[2 * i]); r += Math.Abs(buffer[2 * i + 1]); }
        return ((float)(l / frames), (float)(r / frames));
    }
}
