using System.Numerics;

namespace Kraw.Engine.Audio;

/// <summary>One kind of sound a <see cref="Soundscape"/> scatters: which, how often, how loud, how far.</summary>
public sealed record SoundscapeLayer(AudioClip Clip, float MinInterval, float MaxInterval, float MinVolume = 0.5f, float MaxVolume = 1f,
    float MinDistance = 6f, float MaxDistance = 14f);

/// <summary>
/// An ambience that never repeats: a quiet bed that loops (it has no features to recognise) and,
/// over it, sounds of each layer (gusts, creaks, crickets) played at random times, at random
/// volumes, from random directions round the listener. The times come from a generator of its own,
/// seeded by <see cref="Seed"/>, so a level sounds the same on every run and the game's random numbers
/// are left alone. Game time drives it: a paused game holds it.
/// </summary>
public sealed class Soundscape : Component
{
    /// <summary>Sounds of one layer that may overlap; each plays from an emitter of its own.</summary>
    private const int EmittersPerLayer = 2;

    public AudioClip? Bed { get; set; }
    public float BedVolume { get; set; } = 0.4f;
    public uint Seed { get; set; } = 1;
    public List<SoundscapeLayer> Layers { get; } = new();

    [NotCopied] private AudioSource? _bed;
    [NotCopied] private AudioSource[] _emitters = [];
    [NotCopied] private float[] _due = [];
    [NotCopied] private int[] _nextEmitter = [];
    [NotCopied] private SynthRandom _random;

    /// <summary>Sounds scattered so far (for tests and tools).</summary>
    public int Scattered { get; private set; }

    protected internal override void Start()
    {
        _random = new SynthRandom(Seed);
        if (Bed != null)
        {
            _bed = SceneObject.AddComponent<AudioSource>();
            _bed.Clip = Bed;
            _bed.Loop = true;
            _bed.Volume = BedVolume;
            _bed.Play();
            // Start somewhere in the bed, so that two levels with the same bed do not begin alike.
            _bed.Time = _random.Range(0f, Bed.Length);
        }
        _emitters = new AudioSource[Layers.Count * EmittersPerLayer];
        _due = new float[Layers.Count];
        _nextEmitter = new int[Layers.Count];
        for (int l = 0; l < Layers.Count; l++)
        {
            for (int e = 0; e < EmittersPerLayer; e++)
            {
                var emitter = Scene.CreateObject($"{Name} {Layers[l].Clip.Name} {e + 1}", Transform).AddComponent<AudioSource>();
                emitter.SpatialBlend = 0.8f;
                emitter.MinDistance = 4f;
                emitter.MaxDistance = 40f;
                _emitters[l * EmittersPerLayer + e] = emitter;
            }
            _due[l] = _random.Range(0.3f * Layers[l].MinInterval, Layers[l].MaxInterval);
        }
    }

    protected internal override void OnFrame()
    {
        float dt = Runtime.Clock.FrameTime;
        if (dt <= 0f) return;
        for (int l = 0; l < Layers.Count; l++)
        {
            _due[l] -= dt;
            if (_due[l] > 0f) continue;
            var layer = Layers[l];
            _due[l] += _random.Range(layer.MinInterval, layer.MaxInterval);
            Scatter(l, layer);
        }
    }

    private void Scatter(int index, SoundscapeLayer layer)
    {
        var emitter = _emitters[index * EmittersPerLayer + _nextEmitter[index]];
        _nextEmitter[index] = (_nextEmitter[index] + 1) % EmittersPerLayer;
        var ears = Runtime.System<AudioSystem>().ListenerTransform;
        var centre = ears?.Position ?? Transform.Position;
        float angle = _random.Range(0f, 2f * MathF.PI);
        float distance = _random.Range(layer.MinDistance, layer.MaxDistance);
        emitter.Transform.Position = centre + new Vector3(MathF.Sin(angle) * distance, _random.Range(0f, 3f), MathF.Cos(angle) * distance);
        emitter.PlayOneShot(layer.Clip, _random.Range(layer.MinVolume, layer.MaxVolume));
        Scattered++;
    }
}
