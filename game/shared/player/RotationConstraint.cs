using System.Numerics;
using Kraw.Engine;

namespace Kraw.Game.Shared.Player;

/// <summary>
/// Keeps its transform's pitch (about its local x axis) within <see cref="Min"/> to <see cref="Max"/>
/// degrees of the pitch it had at creation: a pitch outside the band is set back to the nearer limit
/// (the lower one when both are as far), its yaw and roll kept.
/// </summary>
public sealed class RotationConstraint : Component
{
    private const float TieDegrees = 1e-3f;

    public float Min = -15f;
    public float Max = 15f;
    private Transform _transformCache = null!;
    private Vector3 _rotateAround;
    private Quaternion _minQuaternion;
    private Quaternion _maxQuaternion;
    private float _range;

    protected override void OnCreate()
    {
        _transformCache = Transform;
        _rotateAround = Vector3.UnitX;
        float p0 = _transformCache.LocalEulerAngles.X;
        var start = Angles.AngleAxis(p0, _rotateAround);
        _minQuaternion = start * Angles.AngleAxis(Min, _rotateAround);
        _maxQuaternion = start * Angles.AngleAxis(Max, _rotateAround);
        _range = Max - Min;
    }

    protected override void AfterFrame()
    {
        var euler = _transformCache.LocalEulerAngles;
        var q = Angles.AngleAxis(euler.X, _rotateAround);
        float dMin = Angles.AngleBetween(q, _minQuaternion);
        float dMax = Angles.AngleBetween(q, _maxQuaternion);
        if (dMin <= _range && dMax <= _range) return;
        // Distances within a thousandth of a degree count as equal, and then the lower limit is taken.
        var limit = dMax < dMin - TieDegrees ? _maxQuaternion : _minQuaternion;
        euler.X = Angles.ToEuler(limit).X;
        _transformCache.LocalEulerAngles = euler;
    }
}
