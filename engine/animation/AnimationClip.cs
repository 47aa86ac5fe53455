using System.Numerics;

namespace Kraw.Engine.Animation;

/// <summary>
/// A named, timed animation: keyframed local position, rotation and scale of descendants of the
/// animated object (named by paths such as "Arm/Hand"; "" is the object itself) and float curves bound
/// to any property by a delegate. Values between keys are interpolated linearly (rotations by slerp);
/// before the first key and after the last the nearest key holds. Clips are built in code:
/// <code>
/// AnimationClip.Build("DoveShow", 3f)
///     .Euler("Body", (0, new Vector3(0, 0, 0)), (1.5, new Vector3(0, 90, 0)))
///     .Position("Body", (0, Vector3.Zero), (3, new Vector3(0, 0, 2)));
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<TransformTrack> _tracks = new();
    private readonly List<FloatTrack> _curves = new();

    public AnimationClip(string name, float length)
    {
        if (!(length >= 0f)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a length of 0 or more seconds.");
        Name = name;
        Length = length;
    }

    /// <summary>Starts a clip to be filled in with the keyframe methods below.</summary>
    public static AnimationClip Build(string name, float length) => new(name, length);

    public string Name { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Whether a clip player plays it round and round (controller states say so themselves).</summary>
    public bool Looping { get; set; }

    public IReadOnlyList<TransformTrack> Tracks => _tracks;
    public IReadOnlyList<FloatTrack> Curves => _curves;

    /// <summary>Changes whenever keys are added, so bindings made earlier are made again.</summary>
    internal int Version { get; private set; }

    public AnimationClip Position(string path, params (double Time, Vector3 Value)[] keys)
    {
        Track(path).Position.Add(keys);
        Version++;
        return this;
    }

    public AnimationClip Rotation(string path, params (double Time, Quaternion Value)[] keys)
    {
        Track(path).Rotation.Add(keys);
        Version++;
        return this;
    }

    /// <summary>Rotation keys given as Euler angles in degrees (pitch x, yaw y, roll z).</summary>
    public AnimationClip Euler(string path, params (double Time, Vector3 Degrees)[] keys)
    {
        var rotations = new (double, Quaternion)[keys.Length];
        for (int i = 0; i < keys.Length; i++) rotations[i] = (keys[i].Time, Angles.Euler(keys[i].Degrees));
        return Rotation(path, rotations);
    }

    public AnimationClip Scale(string path, params (double Time, Vector3 Value)[] keys)
    {
        Track(path).Scale.Add(keys);
        Version++;
        return this;
    }

    /// <summary>
    /// A float curve on the object at <paramref name="path"/>. <paramref name="bind"/> runs once per animated
    /// object and returns the setter to call (for example <c>t => v => t.GetComponent&lt;Light&gt;()!.Intensity = v</c>,
    /// better with the component fetched outside the setter); <paramref name="property"/> names what it sets, so
    /// that clips animating the same property blend.
    /// </summary>
    public AnimationClip Float(string path, string property, Func<Transform, Action<float>?> bind, params (double Time, float Value)[] keys)
    {
        FloatTrack? track = null;
        foreach (var c in _curves)
            if (c.Path == path && c.Property == property) { track = c; break; }
        if (track == null) _curves.Add(track = new FloatTrack(path, property, bind));
        track.Keys.Add(keys);
        Version++;
        return this;
    }

    /// <summary>Marks the clip as looping for clip players.</summary>
    public AnimationClip Loop(bool looping = true)
    {
        Looping = looping;
        return this;
    }

    private TransformTrack Track(string path)
    {
        foreach (var t in _tracks)
            if (t.Path == path) return t;
        var track = new TransformTrack(path);
        _tracks.Add(track);
        return track;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length} s)";
}

/// <summary>The keyed position, rotation and scale of one animated transform.</summary>
public sealed class TransformTrack
{
    internal TransformTrack(string path) => Path = path;

    public string Path { get; }
    public Keys<Vector3> Position { get; } = new(Vector3.Lerp);
    public Keys<Quaternion> Rotation { get; } = new(Quaternion.Slerp);
    public Keys<Vector3> Scale { get; } = new(Vector3.Lerp);
}

/// <summary>A keyed float property of one animated object.</summary>
public sealed class FloatTrack
{
    internal FloatTrack(string path, string property, Func<Transform, Action<float>?> bind)
    {
        Path = path;
        Property = property;
        Bind = bind;
    }

    public string Path { get; }
    public string Property { get; }
    public Func<Transform, Action<float>?> Bind { get; }
    public Keys<float> Keys { get; } = new(float.Lerp);
}

/// <summary>Keyframes of one value, sorted by time; a key at the time of another replaces it.</summary>
public sealed class Keys<T> where T : struct
{
    private readonly Func<T, T, float, T> _interpolate;
    private float[] _times = [];
    private T[] _values = [];

    internal Keys(Func<T, T, float, T> interpolate) => _interpolate = interpolate;

    public int Count => _times.Length;
    public float TimeAt(int index) => _times[index];
    public T ValueAt(int index) => _values[index];

    internal void Add((double Time, T Value)[] keys)
    {
        var merged = new SortedDictionary<float, T>();
        for (int i = 0; i < _times.Length; i++) merged[_times[i]] = _values[i];
        foreach (var (time, value) in keys)
        {
            if (!double.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(keys), "A key needs a finite time.");
            merged[(float)time] = value;
        }
        _times = merged.Keys.ToArray();
        _values = merged.Values.ToArray();
    }

    /// <summary>The value at a time: interpolated between the keys around it, held before the first and after the last.</summary>
    public T Sample(float time)
    {
        var times = _times;
        int count = times.Length;
        if (count == 1 || time <= times[0]) return _values[0];
        if (time >= times[count - 1]) return _values[count - 1];
        int low = 0, high = count - 1;
        while (high - low > 1)
        {
            int mid = (low + high) >> 1;
            if (times[mid] <= time) low = mid; else high = mid;
        }
        float t = (time - times[low]) / (times[high] - times[low]);
        return _interpolate(_values[low], _values[high], t);
    }
}
