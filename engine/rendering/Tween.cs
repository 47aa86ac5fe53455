namespace Kraw.Engine.Rendering;

/// <summary>
/// A value moving linearly from one number to another over a time span of a clock (game time for
/// cross-fades and screen fades). It is read against the clock, so it is exact at any moment of a frame.
/// </summary>
internal struct Tween
{
    private float _value, _from, _to;
    private double _start;
    private float _duration;

    public Tween(float value) { _value = _from = _to = value; _start = 0; _duration = 0; Running = false; }

    public bool Running { get; private set; }
    public float Target => Running ? _to : _value;

    public float ValueAt(double now)
    {
        if (!Running) return _value;
        float t = _duration <= 0 ? 1f : (float)((now - _start) / _duration);
        if (t >= 1f) return _to;
        return _from + (_to - _from) * Math.Max(0f, t);
    }

    /// <summary>Stops any movement in progress at its current value, then moves to <paramref name="to"/>; 0 seconds sets it at once.</summary>
    public void Start(float to, float duration, double now)
    {
        float current = ValueAt(now);
        if (duration <= 0f)
        {
            _value = to;
            Running = false;
            return;
        }
        _from = current;
        _to = to;
        _start = now;
        _duration = duration;
        Running = true;
    }

    public void Set(float value) { _value = value; Running = false; }

    /// <summary>Jumps to where the movement in progress would end.</summary>
    public void Finish() { if (Running) Set(_to); }

    /// <summary>Ends the movement once it has arrived; returns true on the frame it does.</summary>
    public bool SettleIfDone(double now)
    {
        if (!Running || now - _start < _duration - 1e-6) return false;
        Set(_to);
        return true;
    }
}
