using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kraw.Engine.Audio;

/// <summary>
/// How a place rings: how long its reverberation takes to die away by 60 dB, how soon its walls
/// soften the top of it (0 bright, 1 soft), how loud it is against the sound itself (its share of
/// the energy), and how long before the first reflections come back (a larger place, a longer wait).
/// </summary>
public readonly record struct RoomAcoustics(float DecaySeconds, float Damping, float Wet, float PreDelaySeconds)
{
    /// <summary>No room at all: nothing rings.</summary>
    public static readonly RoomAcoustics Dry = new(0.3f, 0.5f, 0f, 0f);
    /// <summary>A bedroom, a kitchen: short, close and a little boxy.</summary>
    public static readonly RoomAcoustics SmallRoom = new(0.45f, 0.45f, 0.22f, 0.004f);
    /// <summary>A hall or corridor of bare boards and plaster: longer, brighter.</summary>
    public static readonly RoomAcoustics Corridor = new(0.95f, 0.35f, 0.28f, 0.012f);
    /// <summary>An open clearing among trees: a long, soft, distant wash.</summary>
    public static readonly RoomAcoustics Clearing = new(1.6f, 0.7f, 0.2f, 0.045f);
    /// <summary>A road in the open: little comes back, late and dull.</summary>
    public static readonly RoomAcoustics Road = new(0.8f, 0.75f, 0.1f, 0.03f);
}

/// <summary>
/// A box in a level where the ears hear the place as <see cref="Acoustics"/>; where boxes overlap,
/// the smallest one round the ears counts (a room inside a house inside the night).
/// The box is centred on the object and turned with it; <see cref="Size"/> is its full extent.
/// </summary>
public sealed class ReverbZone : Component
{
    [NotCopied] private AudioSystem? _system;

    public RoomAcoustics Acoustics { get; set; } = RoomAcoustics.SmallRoom;

    /// <summary>Full width, height and depth of the box, in metres (scaled with the object).</summary>
    public Vector3 Size { get; set; } = new(4f, 3f, 4f);

    internal float Volume => Size.X * Size.Y * Size.Z;

    /// <summary>Whether a point in the world lies in the box.</summary>
    public bool Contains(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var half = Size / 2f;
        return Math.Abs(local.X) <= half.X && Math.Abs(local.Y) <= half.Y && Math.Abs(local.Z) <= half.Z;
    }

    protected internal override void OnEnable()
    {
        _system = Runtime.System<AudioSystem>();
        _system.AddZone(this);
    }

    protected internal override void OnDisable() => _system?.RemoveZone(this);
}

/// <summary>
/// The reverberation of the place the ears are in, made as the mix is: the scene's sounds are sent to
/// it (a mono sum), wait the room's pre-delay, ring through six damped feedback delays in parallel and
/// two all-pass diffusers for each ear (different ones, so the room is wide). When the ears move
/// to another place its decay, damping, level and pre-delay glide there over a quarter of a second,
/// so the change never clicks. Nothing is allocated while it runs; with nothing sent and nothing
/// ringing it costs nothing.
/// </summary>
public sealed class RoomReverb
{
    private static readonly int[] CombLengths = [1116, 1188, 1277, 1356, 1422, 1491];
    private static readonly int[] DiffuserLeft = [556, 341], DiffuserRight = [579, 363];
    private const float MaxPreDelaySeconds = 0.06f;
    private const float GlideSeconds = 0.25f;

    private int _rate;
    private float[][] _combs = [];
    private int[] _combAt = [];
    private float[] _combLow = [];
    private float[][] _left = [], _right = [];
    private int[] _leftAt = [], _rightAt = [];
    private float[] _pre = [];
    private int _preAt;
    private RoomAcoustics _now = RoomAcoustics.Dry;
    private bool _silent = true;
    private int _sinceInput;

    /// <summary>The room it rings as now (gliding towards the place's).</summary>
    public RoomAcoustics Now => _now;

    /// <summary>The loudest sample it added to the last buffer.</summary>
    public float RecentPeak { get; private set; }

    /// <summary>Adds to <paramref name="stereo"/> the room's answer to <paramref name="send"/> (a frame each).</summary>
    public void Process(ReadOnlySpan<float> send, Span<float> stereo, RoomAcoustics place, int rate)
    {
        int frames = send.Length;
        if (rate != _rate) Build(rate);
        bool anything = false;
        for (int i = 0; i < frames && !anything; i++) anything = send[i] != 0f;
        float keep = MathF.Exp(-frames / (GlideSeconds * rate));
        var from = _now;
        var to = new RoomAcoustics(
            Glide(from.DecaySeconds, place.DecaySeconds, keep), Glide(from.Damping, place.Damping, keep),
            Glide(from.Wet, place.Wet, keep), Glide(from.PreDelaySeconds, Math.Clamp(place.PreDelaySeconds, 0f, MaxPreDelaySeconds), keep));
        _now = to;
        if ((!anything && _silent) || (to.Wet <= 1e-4f && from.Wet <= 1e-4f))
        {
            // Nothing goes in and nothing rings (or nothing is let out): the lines start from silence next time.
            if (!_silent) Clear();
            RecentPeak = 0f;
            return;
        }
        _silent = false;

        // Feedback of each delay so that the whole dies away by 60 dB in the decay time; the input scaled so
        // that the room's energy is its share of what was sent.
        Span<float> feedback = stackalloc float[CombLengths.Length];
        Span<float> feedbackStep = stackalloc float[CombLengths.Length];
        float meanSquare = 0f;
        for (int c = 0; c < _combs.Length; c++)
        {
            float g0 = Feedback(_combs[c].Length, from.DecaySeconds, rate), g1 = Feedback(_combs[c].Length, to.DecaySeconds, rate);
            feedback[c] = g0;
            feedbackStep[c] = (g1 - g0) / frames;
            meanSquare += g1 * g1;
        }
        meanSquare /= _combs.Length;
        float inGain = MathF.Sqrt((1f - meanSquare) / _combs.Length);
        float wet = from.Wet, wetStep = (to.Wet - from.Wet) / frames;
        float damping = from.Damping, dampingStep = (to.Damping - from.Damping) / frames;
        float delay = from.PreDelaySeconds * rate, delayStep = (to.PreDelaySeconds - from.PreDelaySeconds) * rate / frames;
        float peak = 0f, silentSum = 0f;
        int preLength = _pre.Length;
        for (int f = 0; f < frames; f++)
        {
            _pre[_preAt] = send[f];
            float back = _preAt - delay;
            if (back < 0f) back += preLength;
            int b0 = (int)back;
            int b1 = b0 + 1 == preLength ? 0 : b0 + 1;
            float input = (_pre[b0] + (_pre[b1] - _pre[b0]) * (back - b0)) * inGain;
            _preAt = _preAt + 1 == preLength ? 0 : _preAt + 1;

            float sum = 0f;
            for (int c = 0; c < _combs.Length; c++)
            {
                var line = _combs[c];
                int at = _combAt[c];
                float y = line[at];
                _combLow[c] = y + (_combLow[c] - y) * damping;
                line[at] = input + _combLow[c] * feedback[c];
                _combAt[c] = at + 1 == line.Length ? 0 : at + 1;
                sum += y;
                feedback[c] += feedbackStep[c];
            }
            float left = Diffuse(sum, _left, _leftAt), right = Diffuse(sum, _right, _rightAt);
            stereo[2 * f] += left * wet;
            stereo[2 * f + 1] += right * wet;
            peak = Math.Max(peak, Math.Max(Math.Abs(left), Math.Abs(right)) * wet);
            silentSum += Math.Abs(sum);
            wet += wetStep;
            damping += dampingStep;
            delay += delayStep;
        }
        RecentPeak = peak;
        // A tail that has died away below hearing is let go, once the last sound sent has left the pre-delay.
        _sinceInput = anything ? 0 : _sinceInput + frames;
        if (_sinceInput > preLength && silentSum < 1e-7f * frames) Clear();
    }

    private static float Glide(float from, float to, float keep)
    {
        float value = to + (from - to) * keep;
        return Math.Abs(value - to) < 1e-4f ? to : value;
    }

    private static float Feedback(int length, float decaySeconds, int rate) =>
        MathF.Pow(10f, -3f * length / (Math.Max(0.05f, decaySeconds) * rate));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Diffuse(float x, float[][] lines, int[] ats)
    {
        for (int a = 0; a < lines.Length; a++)
        {
            var line = lines[a];
            int at = ats[a];
            float delayed = line[at];
            line[at] = x + delayed * 0.5f;
            ats[a] = at + 1 == line.Length ? 0 : at + 1;
            x = delayed - x * 0.5f;
        }
        return x;
    }

    private void Build(int rate)
    {
        _rate = rate;
        float scale = rate / 44100f;
        _combs = CombLengths.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        _combAt = new int[_combs.Length];
        _combLow = new float[_combs.Length];
        _left = DiffuserLeft.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        _right = DiffuserRight.Select(l => new float[Math.Max(1, (int)(l * scale))]).ToArray();
        _leftAt = new int[_left.Length];
        _rightAt = new int[_right.Length];
        _pre = new float[(int)(MaxPreDelaySeconds * rate) + 2];
        _preAt = 0;
        _silent = true;
    }

    private void Clear()
    {
        foreach (var line in _combs) Array.Clear(line);
        foreach (var line in _left) Array.Clear(line);
        foreach (var line in _right) Array.Clear(line);
        Array.Clear(_combLow);
        Array.Clear(_pre);
        _silent = true;
    }
}
