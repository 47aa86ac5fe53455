using System.Numerics;
using Kraw.Engine;
using Kraw.Engine.Audio;

namespace Kraw.Game.Shared.Figures;

/// <summary>
/// The monster's jaw follows its voice: while one of its cries (a roar, a growl, a scream) sounds from
/// its sources, the jaw drops with that sound's loudness, moment by moment, wherever its clip holds
/// it less open; it snaps open and falls shut more slowly. Runs after the animation has posed the jaw.
/// </summary>
public sealed class JawVoice : Component
{
    /// <summary>The jaw joint it opens (pitch about its x axis opens it).</summary>
    public Transform? Jaw;
    /// <summary>The sounds that are its voice; other sounds of the same sources leave the jaw alone.</summary>
    public readonly List<AudioClip> Cries = new();
    /// <summary>The sources its voice comes from; its own object's when none are given.</summary>
    public readonly List<AudioSource> Sources = new();
    /// <summary>The jaw's pitch when shut, and how far past it the loudest moment of a cry drops it (degrees).</summary>
    public float Shut = MonsterHead.JawShut.X;
    public float WideOpen = 44f;
    /// <summary>How fast it may fall shut after a cry, degrees a second.</summary>
    public float ClosingSpeed = 150f;

    private readonly List<SoundingVoice> sounding = new();
    private AudioSystem? audio;
    private float open;
    private Quaternion posed, written;
    private bool wrote;

    /// <summary>Degrees past shut the voice holds the jaw now.</summary>
    public float Opening => open;

    /// <summary>Gives the monster built under <paramref name="animated"/> as <paramref name="figure"/> a jaw that cries <paramref name="cries"/> from <paramref name="sources"/> (its own when none).</summary>
    public static JawVoice Attach(SceneObject animated, string figure, IEnumerable<AudioClip> cries, params AudioSource[] sources)
    {
        var voice = animated.AddComponent<JawVoice>();
        voice.Jaw = animated.Transform.Find(FigureRig.JointPath(figure, MonsterModel.Jaw));
        voice.Cries.AddRange(cries);
        voice.Sources.AddRange(sources);
        return voice;
    }

    protected override void Start()
    {
        audio = Runtime.TryGetSystem<AudioSystem>();
        if (Sources.Count == 0) Sources.AddRange(GetComponents<AudioSource>());
    }

    protected override void AfterFrame()
    {
        if (Jaw == null) return;
        float target = Loudest() * WideOpen;
        open = target >= open ? target : MathF.Max(target, open - ClosingSpeed * Time.FrameTime);

        // A clip that animates the jaw writes it every frame; one that does not left it as this wrote it.
        var current = Jaw.LocalRotation;
        if (!wrote || current != written) posed = current;
        float extra = MathF.Max(0f, Shut + open - PitchOf(posed));
        Jaw.LocalRotation = extra > 0f ? posed * Quaternion.CreateFromAxisAngle(Vector3.UnitX, extra * Angles.Deg2Rad) : posed;
        // As the transform keeps it, so that next frame's comparison is exact.
        written = Jaw.LocalRotation;
        wrote = true;
    }

    /// <summary>The loudest of its cries sounding now, 0 to 1.</summary>
    private float Loudest()
    {
        if (audio == null) return 0f;
        audio.GetSounding(sounding);
        float loudest = 0f;
        foreach (var v in sounding)
        {
            if (!Sources.Contains(v.Source) || !Cries.Contains(v.Clip)) continue;
            loudest = MathF.Max(loudest, v.Take.LoudnessAt(v.Position));
        }
        return loudest;
    }

    private static float PitchOf(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * Angles.Rad2Deg;
}
