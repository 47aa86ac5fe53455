namespace Kraw.Engine.Rendering;

/// <summary>
/// The share of the window's width and height that the 3-D view is drawn at before it is scaled up
/// to the window (the interface is always drawn at the window's own size). Fixed, or by default
/// adapting to hold the paced frame rate: the window reports what each frame cost, and every quarter
/// of a second the median cost of that window of frames decides whether the scale moves.
/// </summary>
/// <remarks>
/// A frame of a software renderer costs a fixed part plus a part in proportion to the pixels, so the
/// scale is moved by the square root of the wanted change in cost as if all of it were pixels. That
/// always moves too little, never too far, so the scale comes to rest from one side and never swings
/// back past where it settled; a band around the aim keeps the noise of a busy machine from moving it.
/// Where the frame is bound by something else (a screen full of interface, the engine's own work), a
/// lower scale is no faster: a step down that saves less than a quarter of what the pixels would have
/// saved is taken back, and the scale goes no lower than that for the rest of the scene.
/// </remarks>
public sealed class RenderScale
{
    public const float Min = 0.5f, Max = 1f;
    /// <summary>The smallest move of the scale, so it never creeps by a pixel at a time.</summary>
    public const float Step = 0.025f;
    /// <summary>Seconds of frames that each decision is made on.</summary>
    public const double WindowSeconds = 0.25;
    /// <summary>The share of a frame's period that the scale aims the median frame's cost at, and the band it rests in.</summary>
    public const double Aim = 0.8, Low = 0.6, High = 0.9;
    /// <summary>The largest rise of one decision: a scene that grew cheap is climbed back gently.</summary>
    public const float MaxRise = 0.15f;
    /// <summary>The frame rate held when the player took the cap off.</summary>
    public const int UncappedHold = 60;

    /// <summary>A step down is judged only when the pixels alone would have saved this share of the frame: smaller ones drown in the noise.</summary>
    public const double JudgedSaving = 0.15;
    /// <summary>The part of the saving the pixels promised that a step down must bring, or it is taken back.</summary>
    public const double WorthwhileSaving = 0.25;

    private const int MaxSamples = 64;
    private readonly double[] _samples = new double[MaxSamples];
    private int _count;
    private double _windowElapsed;
    private float? _fixed;
    private float _adaptive = Max;
    // The lowest scale this scene is worth drawing at, and the step down still to be judged (the scale and cost before it).
    private float _floor = Min;
    private float _before = float.NaN;
    private double _costBefore;

    /// <summary>A scale the player chose (0.5 to 1), or null to adapt.</summary>
    public float? Fixed
    {
        get => _fixed;
        set
        {
            _fixed = value is { } v && float.IsFinite(v) ? Math.Clamp(v, Min, Max) : null;
            Restart();
        }
    }

    /// <summary>The scale the next frame is drawn at.</summary>
    public float Current => _fixed ?? _adaptive;

    /// <summary>Whether the scale follows the frames' cost.</summary>
    public bool Adaptive => _fixed == null;

    /// <summary>
    /// One drawn frame: <paramref name="cost"/> seconds of work (the engine's and the drawing's, not
    /// the wait for the next frame), drawn at <see cref="Current"/>, paced to
    /// <paramref name="frameRate"/> (0: uncapped), <paramref name="elapsed"/> seconds long in all.
    /// </summary>
    public void Observe(double cost, int frameRate, double elapsed)
    {
        if (_fixed != null || !double.IsFinite(cost) || cost < 0) return;
        if (_count < MaxSamples) _samples[_count++] = cost;
        _windowElapsed += Math.Max(elapsed, cost);
        if (_windowElapsed < WindowSeconds || _count < 3) return;
        double period = 1.0 / (frameRate > 0 ? frameRate : UncappedHold);
        double median = Median();
        double load = median / period;
        Restart();
        if (!float.IsNaN(_before))
        {
            float before = _before;
            _before = float.NaN;
            double promised = _costBefore * (1 - (double)_adaptive * _adaptive / ((double)before * before));
            if (_costBefore - median < WorthwhileSaving * promised)
            {
                _floor = before;
                _adaptive = before;
                return;
            }
        }
        if (load >= Low && load <= High) return;
        float wanted = (float)(_adaptive * Math.Sqrt(Aim / Math.Max(load, 1e-3)));
        wanted = Math.Clamp(Math.Min(wanted, _adaptive + MaxRise), _floor, Max);
        // On the grid of steps, rounded towards where the frame is cheaper to stay clear of the band's top.
        float snapped = wanted >= Max ? Max : MathF.Floor(wanted / Step + 1e-4f) * Step;
        snapped = Math.Clamp(snapped, _floor, Max);
        if (Math.Abs(snapped - _adaptive) < Step / 2) return;
        if (snapped < _adaptive && 1 - (double)snapped * snapped / ((double)_adaptive * _adaptive) >= JudgedSaving)
        {
            _before = _adaptive;
            _costBefore = median;
        }
        _adaptive = snapped;
    }

    /// <summary>A new scene: what the last one taught about its floor no longer holds.</summary>
    public void SceneChanged()
    {
        Restart();
        _floor = Min;
        _before = float.NaN;
    }

    /// <summary>Forgets the frames measured so far (a new scene, a new setting); the scale stays.</summary>
    public void Restart()
    {
        _count = 0;
        _windowElapsed = 0;
    }

    private double Median()
    {
        var span = _samples.AsSpan(0, _count);
        span.Sort();
        return _count % 2 == 1 ? span[_count / 2] : (span[_count / 2 - 1] + span[_count / 2]) / 2;
    }
}
