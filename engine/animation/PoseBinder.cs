/*
 * Turns weighted clip samples into local positions, rotations, scales and float properties,
 * through a sequence the caller repeats each frame: BeginLayer, any number of Sample calls,
 * EndLayer, then Write once after the last layer. Sample adds into per-layer sums, EndLayer folds
 * those sums into the final values, and Write applies the finals and forgets which channels were
 * set. All of this state sits in parallel arrays indexed by slot, one set for transforms and one
 * for float properties. Slots are handed out when a clip is first bound and stay taken for the
 * life of the binder, so different clips that animate the same target add into the same slot.
 */
using System.Numerics;

namespace Kraw.Engine.Animation;

/// <summary>
/// Blends clips onto the transforms under one animated object. A clip's track paths are looked up once
/// (and again only when the clip changes); each frame the weighted samples of a layer are summed per
/// transform and channel, layers are laid over each other by their weights, and the result is written
/// to the channels that some clip animated this frame. Transforms take their pose at binding time as the
/// rest pose that partial weights blend from. Nothing here allocates once every clip is bound.
/// </summary>
internal sealed class PoseBinder
{
    /// <summary>
    /// Flags in _finalMask for the channels that have a final value since the last Write.
    /// </summary>
    private const byte PositionBit = 1, RotationBit = 2, ScaleBit = 4;

    private readonly Transform _root;
    private readonly Action<string>? _warn;
    private readonly Dictionary<AnimationClip, ClipBinding> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, int> _transformIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Transform, string), int> _floatIndex = new();

    private Transform[] _transforms = new Transform[8];
    private Vector3[] _restPosition = new Vector3[8], _restScale = new Vector3[8];
    private Quaternion[] _restRotation = new Quaternion[8];
    private Vector3[] _sumPosition = new Vector3[8], _sumScale = new Vector3[8];
    private Vector4[] _sumRotation = new Vector4[8];
    /// <summary>
    /// Total sample weight per channel within the current layer; zero means no clip of the layer
    /// animates that channel, so EndLayer skips it.
    /// </summary>
    private float[] _weightPosition = new float[8], _weightRotation = new float[8], _weightScale = new float[8];
    private Vector3[] _finalPosition = new Vector3[8], _finalScale = new Vector3[8];
    private Quaternion[] _finalRotation = new Quaternion[8];
    private byte[] _finalMask = new byte[8];
    /// <summary>
    /// Slots in use, and also the next free index.
    /// </summary>
    private int _transformCount;

    private Action<float>[] _setters = new Action<float>[4];
    private float[] _sumFloat = new float[4], _weightFloat = new float[4], _finalFloat = new float[4];
    private bool[] _finalHasFloat = new bool[4];
    private int _floatCount;

    private sealed class ClipBinding
    {
        public int Version;
        /// <summary>
        /// Entry i is the slot for the clip's track i, or -1 when its target was not found, so the
        /// indices stay in step with the clip's own list.
        /// </summary>
        public int[] Tracks = [];
        public int[] Curves = [];
    }

    public PoseBinder(Transform root, Action<string>? warn)
    {
        _root = root;
        _warn = warn;
    }

    /// <summary>Starts summing one layer's samples.</summary>
    public void BeginLayer()
    {
        // Only the sums and weights are cleared. The final arrays must survive, because they hold
        // the result of the layers below.
        Array.Clear(_weightPosition, 0, _transformCount);
        Array.Clear(_weightRotation, 0, _transformCount);
        Array.Clear(_weightScale, 0, _transformCount);
        Array.Clear(_sumPosition, 0, _transformCount);
        Array.Clear(_sumRotation, 0, _transformCount);
        Array.Clear(_sumScale, 0, _transformCount);
        Array.Clear(_weightFloat, 0, _floatCount);
        Array.Clear(_sumFloat, 0, _floatCount);
    }

    /// <summary>Adds a clip sampled at <paramref name="time"/> seconds with a weight to the current layer.</summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        // Returning before Bind means a clip without weight takes no slots, captures no rest pose
        // and logs no warnings until it first counts.
        if (weight <= 0f) return;
        var binding = Bind(clip);
        var tracks = clip.Tracks;
        for (int i = 0; i < binding.Tracks.Length; i++)
        {
            int index = binding.Tracks[i];
            if (index < 0) continue;
            var track = tracks[i];
            if (track.Position.Count > 0)
            {
                _sumPosition[index] += track.Position.Sample(time) * weight;
                _weightPosition[index] += weight;
            }
            if (track.Rotation.Count > 0)
            {
                var q = track.Rotation.Sample(time);
                // q and -q are the same rotation but cancel when summed: (0,0,0,1) and (0,0,0,-1)
                // at half weight each would give zero. Turning each sample to the rest rotation's
                // side keeps the sum meaningful.
                if (Quaternion.Dot(q, _restRotation[index]) < 0f) q = Quaternion.Negate(q);
                _sumRotation[index] += new Vector4(q.X, q.Y, q.Z, q.W) * weight;
                _weightRotation[index] += weight;
            }
            if (track.Scale.Count > 0)
            {
                _sumScale[index] += track.Scale.Sample(time) * weight;
                _weightScale[index] += weight;
            }
        }
        var curves = clip.Curves;
        for (int i = 0; i < binding.Curves.Length; i++)
        {
            int index = binding.Curves[i];
            if (index < 0) continue;
            _sumFloat[index] += curves[i].Keys.Sample(time) * weight;
            _weightFloat[index] += weight;
        }
    }

    /// <summary>Lays the summed layer over the layers below it with the layer's weight.</summary>
    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0f) return;
        // Capped at 1 so the blends below cannot overshoot the layer's value.
        float lw = MathF.Min(layerWeight, 1f);
        for (int i = 0; i < _transformCount; i++)
        {
            float w = _weightPosition[i];
            if (w > 0f)
            {
                // Weights short of 1 are filled up with the rest pose, larger totals are averaged.
                // With rest 4 and one sample of 8 at weight 0.25, the sum is 2 and the value 2 + 4
                // * 0.75 = 5.
                var value = w >= 1f ? _sumPosition[i] / w : _sumPosition[i] + _restPosition[i] * (1f - w);
                bool has = (_finalMask[i] & PositionBit) != 0;
                // The first layer to touch a channel blends from the rest pose, later ones from
                // the result so far: 10 below, 20 here and a layer weight of 0.25 give 12.5.
                _finalPosition[i] = Vector3.Lerp(has ? _finalPosition[i] : _restPosition[i], value, lw);
                _finalMask[i] |= PositionBit;
            }
            w = _weightRotation[i];
            if (w > 0f)
            {
                var rest = _restRotation[i];
                // No division by w is needed here, unlike for position, since normalising removes
                // the scale of the sum.
                var sum = w >= 1f ? _sumRotation[i] : _sumRotation[i] + new Vector4(rest.X, rest.Y, rest.Z, rest.W) * (1f - w);
                var value = Quaternion.Normalize(new Quaternion(sum.X, sum.Y, sum.Z, sum.W));
                bool has = (_finalMask[i] & RotationBit) != 0;
                _finalRotation[i] = lw >= 1f ? value : Quaternion.Slerp(has ? _finalRotation[i] : rest, value, lw);
                _finalMask[i] |= RotationBit;
            }
            w = _weightScale[i];
            if (w > 0f)
            {
                var value = w >= 1f ? _sumScale[i] / w : _sumScale[i] + _restScale[i] * (1f - w);
                bool has = (_finalMask[i] & ScaleBit) != 0;
                _finalScale[i] = Vector3.Lerp(has ? _finalScale[i] : _restScale[i], value, lw);
                _finalMask[i] |= ScaleBit;
            }
        }
        for (int i = 0; i < _floatCount; i++)
        {
            float w = _weightFloat[i];
            if (w <= 0f) continue;
            // Floats have no rest value, so a partial weight is divided out: 8 sampled at weight
            // 0.25 sums to 2 and comes back as 8.
            float value = _sumFloat[i] / w;
            // With nothing below to blend from, the first layer sets the value in full whatever
            // its layer weight.
            _finalFloat[i] = _finalHasFloat[i] ? float.Lerp(_finalFloat[i], value, lw) : value;
            _finalHasFloat[i] = true;
        }
    }

    /// <summary>Writes the blended pose to the transforms and properties, and starts afresh.</summary>
    public void Write()
    {
        for (int i = 0; i < _transformCount; i++)
        {
            byte mask = _finalMask[i];
            // Transforms no clip animated this frame are not written, so values set elsewhere
            // stay.
            if (mask == 0) continue;
            var t = _transforms[i];
            if ((mask & PositionBit) != 0) t.LocalPosition = _finalPosition[i];
            if ((mask & RotationBit) != 0) t.LocalRotation = _finalRotation[i];
            if ((mask & ScaleBit) != 0) t.LocalScale = _finalScale[i];
            // Clearing the mask makes the next frame's first layer start from the rest pose again,
            // not from this frame's result.
            _finalMask[i] = 0;
        }
        for (int i = 0; i < _floatCount; i++)
        {
            if (!_finalHasFloat[i]) continue;
            _setters[i](_finalFloat[i]);
            _finalHasFloat[i] = false;
        }
    }

    /// <summary>Looks the clip's paths up under the root, once per clip version.</summary>
    private ClipBinding Bind(AnimationClip clip)
    {
        // A changed version refills the same binding object; slots already assigned keep their
        // index and rest pose.
        if (_clips.TryGetValue(clip, out var binding) && binding.Version == clip.Version) return binding;
        binding ??= new ClipBinding();
        _clips[clip] = binding;
        binding.Version = clip.Version;
        binding.Tracks = new int[clip.Tracks.Count];
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var target = Resolve(clip.Tracks[i].Path, clip);
            binding.Tracks[i] = target == null ? -1 : TransformIndex(target);
        }
        binding.Curves = new int[clip.Curves.Count];
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var curve = clip.Curves[i];
            var target = Resolve(curve.Path, clip);
            binding.Curves[i] = target == null ? -1 : FloatIndex(target, curve, clip);
        }
        return binding;
    }

    /// <summary>
    /// An empty path means the root itself. A missing target is warned about at binding, not every
    /// frame, because Bind stores the -1.
    /// </summary>
    private Transform? Resolve(string path, AnimationClip clip)
    {
        var target = path.Length == 0 ? _root : _root.Find(path);
        if (target == null) _warn?.Invoke($"animation: clip '{clip.Name}' animates '{path}', which '{_root.Name}' does not have");
        return target;
    }

    private int TransformIndex(Transform t)
    {
        if (_transformIndex.TryGetValue(t, out int index)) return index;
        index = _transformCount++;
        // All the transform arrays must grow together, as they share the index; the ninth
        // transform takes them from 8 to 16. New elements are zero, so a slot added in the middle
        // of a layer starts with empty sums.
        if (index == _transforms.Length)
        {
            int size = index * 2;
            Array.Resize(ref _transforms, size);
            Array.Resize(ref _restPosition, size); Array.Resize(ref _restRotation, size); Array.Resize(ref _restScale, size);
            Array.Resize(ref _sumPosition, size); Array.Resize(ref _sumRotation, size); Array.Resize(ref _sumScale, size);
            Array.Resize(ref _weightPosition, size); Array.Resize(ref _weightRotation, size); Array.Resize(ref _weightScale, size);
            Array.Resize(ref _finalPosition, size); Array.Resize(ref _finalRotation, size); Array.Resize(ref _finalScale, size);
            Array.Resize(ref _finalMask, size);
        }
        _transforms[index] = t;
        // Captured only when the transform gets its slot, so poses written later do not shift the
        // rest pose.
        _restPosition[index] = t.LocalPosition;
        _restRotation[index] = t.LocalRotation;
        _restScale[index] = t.LocalScale;
        _transformIndex[t] = index;
        return index;
    }

    /// <summary>
    /// The slot is keyed by transform and property name, and the setter bound by the first curve
    /// serves later curves with the same key.
    /// </summary>
    private int FloatIndex(Transform t, FloatTrack curve, AnimationClip clip)
    {
        if (_floatIndex.TryGetValue((t, curve.Property), out int index)) return index;
        var setter = curve.Bind(t);
        if (setter == null)
        {
            _warn?.Invoke($"animation: clip '{clip.Name}' animates '{curve.Property}' of '{t.Name}', which it does not have");
            // A failed bind uses no slot and is not remembered here, so another clip with the same
            // property tries, and warns, again.
            return -1;
        }
        index = _floatCount++;
        if (index == _setters.Length)
        {
            int size = index * 2;
            Array.Resize(ref _setters, size);
            Array.Resize(ref _sumFloat, size); Array.Resize(ref _weightFloat, size);
            Array.Resize(ref _finalFloat, size); Array.Resize(ref _finalHasFloat, size);
        }
        _setters[index] = setter;
        _floatIndex[(t, curve.Property)] = index;
        return index;
    }
}
