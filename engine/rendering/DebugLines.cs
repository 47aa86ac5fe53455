using System.Numerics;

namespace Kraw.Engine.Rendering;

/// <summary>One line of a development aid, in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Development aids drawn as lines over the scene while <see cref="Runtime.DebugDraw"/> is on: scripts
/// add lines during a frame, the renderer draws that frame's lines, and the next frame starts empty.
/// </summary>
public sealed class DebugLines : EngineSystem
{
    private const int CircleSegments = 32;

    private readonly List<DebugLine> _lines = new();
    private long _frame = -1;

    /// <summary>The lines added during the current frame.</summary>
    public IReadOnlyList<DebugLine> Lines
    {
        get
        {
            if (_frame != Runtime.Clock.FrameCount) _lines.Clear();
            return _lines;
        }
    }

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (_frame != Runtime.Clock.FrameCount)
        {
            _lines.Clear();
            _frame = Runtime.Clock.FrameCount;
        }
        _lines.Add(new DebugLine(from, to, color));
    }

    /// <summary>A line from <paramref name="origin"/> along <paramref name="direction"/>, as long as the direction.</summary>
    public void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>A sphere drawn as three circles about the world's axes.</summary>
    public void WireSphere(Vector3 centre, float radius, Color color)
    {
        Circle(centre, radius, Vector3.UnitX, Vector3.UnitY, color);
        Circle(centre, radius, Vector3.UnitY, Vector3.UnitZ, color);
        Circle(centre, radius, Vector3.UnitZ, Vector3.UnitX, color);
    }

    private void Circle(Vector3 centre, float radius, Vector3 a, Vector3 b, Color color)
    {
        Vector3 previous = centre + a * radius;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float angle = i * MathF.Tau / CircleSegments;
            Vector3 next = centre + (a * MathF.Cos(angle) + b * MathF.Sin(angle)) * radius;
            Line(previous, next, color);
            previous = next;
        }
    }

    protected internal override void SceneUnloading(Scene scene) => _lines.Clear();
}
