namespace Kraw.Desktop;

/// <summary>
/// Counts the fragments that pass the depth test while the 3-D views are drawn (an occlusion query,
/// GL_SAMPLES_PASSED), so that the picture's overdraw is known: fragments shaded per pixel of the
/// views. Two queries take turns and each is read a frame after it ended, when the driver has the
/// answer, so measuring never waits for the picture to be finished.
/// </summary>
internal sealed unsafe class OverdrawQuery : IDisposable
{
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;

    private readonly delegate* unmanaged<int, uint*, void> _gen, _delete;
    private readonly delegate* unmanaged<uint, uint, void> _begin;
    private readonly delegate* unmanaged<uint, void> _end;
    private readonly delegate* unmanaged<uint, uint, uint*, void> _get;
    private readonly uint[] _queries = new uint[2];
    private readonly long[] _pixels = new long[2];
    private readonly long[] _notScene = new long[2];
    private readonly bool[] _pending = new bool[2];
    private int _turn;
    private bool _open;

    public OverdrawQuery()
    {
        _gen = (delegate* unmanaged<int, uint*, void>)GraphicsDriver.Function("glGenQueries");
        _delete = (delegate* unmanaged<int, uint*, void>)GraphicsDriver.Function("glDeleteQueries");
        _begin = (delegate* unmanaged<uint, uint, void>)GraphicsDriver.Function("glBeginQuery");
        _end = (delegate* unmanaged<uint, void>)GraphicsDriver.Function("glEndQuery");
        _get = (delegate* unmanaged<uint, uint, uint*, void>)GraphicsDriver.Function("glGetQueryObjectuiv");
        Available = _gen != null && _delete != null && _begin != null && _end != null && _get != null;
        if (Available) fixed (uint* q = _queries) _gen(2, q);
    }

    /// <summary>Whether the driver can count fragments.</summary>
    public bool Available { get; }

    /// <summary>The last overdraw measured: fragments that passed the depth test per pixel of the views, or NaN before any.</summary>
    public double Overdraw { get; private set; } = double.NaN;

    /// <summary>The fragments of the last frame measured, and the pixels of its views.</summary>
    public long Fragments { get; private set; }
    public long Pixels { get; private set; }

    /// <summary>Starts counting this frame's fragments (the batch of draws before must have been handed over).</summary>
    public void Begin()
    {
        if (!Available || _open) return;
        Collect(_turn);
        if (_pending[_turn]) return; // the driver has not answered yet: this frame is not measured
        _begin(SamplesPassed, _queries[_turn]);
        _open = true;
    }

    /// <summary>
    /// Stops counting; <paramref name="pixels"/> is the number of pixels the views covered, and
    /// <paramref name="notScene"/> the fragments among those counted that were no part of the scene (fades).
    /// </summary>
    public void End(long pixels, long notScene = 0)
    {
        if (!_open) return;
        _end(SamplesPassed);
        _open = false;
        _pixels[_turn] = pixels;
        _notScene[_turn] = notScene;
        _pending[_turn] = true;
        _turn ^= 1;
        Collect(_turn);
    }

    private void Collect(int turn)
    {
        if (!_pending[turn]) return;
        uint ready = 0, samples = 0;
        _get(_queries[turn], QueryResultAvailable, &ready);
        if (ready == 0) return;
        _get(_queries[turn], QueryResult, &samples);
        Record(turn, samples);
    }

    private void Record(int turn, uint samples)
    {
        _pending[turn] = false;
        Fragments = Math.Max(0, samples - _notScene[turn]);
        Pixels = _pixels[turn];
        Overdraw = _pixels[turn] > 0 ? (double)Fragments / _pixels[turn] : double.NaN;
    }

    /// <summary>Waits for the answers still out (a measurement that wants this frame's figure).</summary>
    public void Finish()
    {
        if (!Available) return;
        foreach (int i in new[] { _turn, _turn ^ 1 }) // the older first, so the figure left is the newest
        {
            if (!_pending[i]) continue;
            uint samples = 0;
            _get(_queries[i], QueryResult, &samples);
            Record(i, samples);
        }
    }

    public void Dispose()
    {
        if (Available && _queries[0] != 0) fixed (uint* q = _queries) _delete(2, q);
        _queries[0] = _queries[1] = 0;
    }
}

/// <summary>
/// For measuring: the fragments of every draw counted on their own (an occlusion query each), with the
/// number of lights the draw's shader evaluates, so a frame gives its lights evaluated per pixel as
/// well as its overdraw. Each answer is waited for, so it is for benchmarks, not for playing.
/// </summary>
internal sealed unsafe class DrawFragmentCounter : IDisposable
{
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866;
    private readonly delegate* unmanaged<int, uint*, void> _gen, _delete;
    private readonly delegate* unmanaged<uint, uint, void> _begin;
    private readonly delegate* unmanaged<uint, void> _end;
    private readonly delegate* unmanaged<uint, uint, uint*, void> _get;
    private readonly List<uint> _pool = new();
    private readonly List<int> _lights = new();
    private int _used;

    public DrawFragmentCounter()
    {
        _gen = (delegate* unmanaged<int, uint*, void>)GraphicsDriver.Function("glGenQueries");
        _delete = (delegate* unmanaged<int, uint*, void>)GraphicsDriver.Function("glDeleteQueries");
        _begin = (delegate* unmanaged<uint, uint, void>)GraphicsDriver.Function("glBeginQuery");
        _end = (delegate* unmanaged<uint, void>)GraphicsDriver.Function("glEndQuery");
        _get = (delegate* unmanaged<uint, uint, uint*, void>)GraphicsDriver.Function("glGetQueryObjectuiv");
        Available = _gen != null && _delete != null && _begin != null && _end != null && _get != null;
    }

    public bool Available { get; }

    /// <summary>Forgets the last frame's draws.</summary>
    public void Restart()
    {
        _used = 0;
        _lights.Clear();
    }

    /// <summary>Starts counting one draw's fragments; it evaluates <paramref name="lights"/> lights each.</summary>
    public void Begin(int lights)
    {
        if (_used == _pool.Count)
        {
            uint id;
            _gen(1, &id);
            _pool.Add(id);
        }
        _lights.Add(lights);
        _begin(SamplesPassed, _pool[_used++]);
    }

    public void End() => _end(SamplesPassed);

    /// <summary>Waits for every draw's count: all fragments, and fragments times their lights.</summary>
    public (long Fragments, long LightEvaluations) Collect()
    {
        long fragments = 0, evaluations = 0;
        for (int i = 0; i < _used; i++)
        {
            uint samples = 0;
            _get(_pool[i], QueryResult, &samples);
            fragments += samples;
            evaluations += (long)samples * _lights[i];
        }
        return (fragments, evaluations);
    }

    public void Dispose()
    {
        foreach (var id in _pool) { uint q = id; _delete(1, &q); }
        _pool.Clear();
    }
}
