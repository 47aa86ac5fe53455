using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kraw.Engine.Audio;
using Kraw.TestKit;
using Kraw.Game.Shared.Audio;

namespace Kraw.Bench;

/// <summary>The mixer's cost: 32 sounding sources, spatial and flat, looping and one-shot, for one frame of output.</summary>
[MemoryDiagnoser]
public class AudioBench
{
    /// <summary>1/60 s at 44100 frames a second.</summary>
    private const int FramesPerGameFrame = 735;

    private Harness _harness = null!;
    private AudioSystem _audio = null!;
    private readonly float[] _buffer = new float[FramesPerGameFrame * 2];

    [GlobalSetup]
    public void Setup()
    {
        AudioClip[] clips = [Sounds.NightAmbience, Sounds.Drone, Sounds.Footstep, Sounds.Roar, Sounds.DoorOpen, Sounds.Growl, Sounds.Heartbeat, Sounds.Theme];
        _harness = new Harness(scene =>
        {
            var camera = scene.CreateObject("Camera");
            camera.AddComponent<AudioListener>();
            for (int i = 0; i < 32; i++)
            {
                var o = scene.CreateObject($"Source{i}");
                o.Transform.Position = new Vector3(MathF.Cos(i) * (2 + i), 0f, MathF.Sin(i) * (2 + i));
                var source = o.AddComponent<AudioSource>();
                source.Clip = clips[i % clips.Length];
                source.Loop = true;
                source.SpatialBlend = i % 4 == 0 ? 0f : 1f;
                source.Pitch = 0.8f + 0.4f * (i % 5) / 4f;
                source.MaxDistance = 60f;
                source.PlayOnStart = true;
            }
        });
        _harness.Step(2);
        _audio = _harness.Runtime.System<AudioSystem>();
        if (_audio.PlayingVoiceCount != 32) throw new InvalidOperationException($"{_audio.PlayingVoiceCount} voices play, not 32");
        for (int i = 0; i < 10; i++) _audio.Mixer.Render(_buffer);
    }

    [Benchmark]
    public float Mix32SourcesForOneFrame()
    {
        _audio.Mixer.Render(_buffer);
        return _buffer[0];
    }

    /// <summary>The audio system's own share of a frame: 32 sources' clocks move on by 1/60 s.</summary>
    [Benchmark]
    public int Advance32Sources()
    {
        _audio.Update(1f / 60f);
        return _audio.Voices.Count;
    }

    /// <summary>A whole engine frame with the 32 sources: their clocks move on, then one frame of output is mixed.</summary>
    [Benchmark]
    public float FrameWith32Sources()
    {
        _harness.Runtime.Tick(1f / 60f);
        _audio.Mixer.Render(_buffer);
        return _buffer[0];
    }
}
