using System.Diagnostics;
using Kraw.Engine;

namespace Kraw.Desktop;

/// <summary>What a renderer measured of the frame it drew last.</summary>
internal interface IDrawStats
{
    /// <summary>Wall time of the last draw, the buffer swap included.</summary>
    double DrawSeconds { get; }
    /// <summary>Wall time of the last draw until its picture was handed to OpenGL to finish.</summary>
    double SubmitSeconds { get; }
    /// <summary>Meshes and interface graphics drawn.</summary>
    int Draws { get; }
    long Triangles { get; }
    /// <summary>Shadow maps drawn again in the last frame (wholly or their moving casters), and those kept as they were.</summary>
    int ShadowMapsDrawn => 0;
    int ShadowMapsKept => 0;
    /// <summary>What the last draw cost the frame: its wall time, less any wait for the display's refresh.</summary>
    double CostSeconds { get; }
    /// <summary>The render scale of the last frame's 3-D views.</summary>
    float Scale { get; }
    /// <summary>Whether the fragments of the 3-D views are counted, and what they came to per pixel lately (NaN: not known).</summary>
    bool MeasuresOverdraw { get; set; }
    double Overdraw { get; }
}

/// <summary>
/// The frame report of <c>--stats</c>: once a second of wall time it logs
/// <c>stats: fps N, frame X ms, engine Y ms, draw Z ms, draws D, triangles T, overdraw F, scale S</c>,
/// the frame figures averaged over that second; the overdraw (fragments that passed the depth test
/// per pixel of the 3-D picture) and the render scale are the latest at the second's end. Headless,
/// where nothing is drawn, the last two are left out, and so is the overdraw where the driver cannot count.
/// Once a scene has shadows, <c>, shadow maps drawn A of B</c> follows (a frame's maps drawn again, of
/// those it used, averaged). The engine's share is the frame's work outside the renderer's draw.
/// After each scene load it logs <c>stats: scene NAME first frame X ms after its load began</c>.
/// </summary>
internal sealed class FrameStats : EngineSystem
{
    private readonly Runtime _runtime;
    private readonly IDrawStats? _draw;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _tickStart, _lastTickStart = -1, _windowStart;
    private int _frames;
    private double _frameSum, _engineSum, _drawSum;
    private long _drawsSum, _trianglesSum, _shadowsDrawn, _shadowsUsed;
    private bool _inTick;
    private string? _loaded;
    private double _loadBegan;
    private int _frameEndsToFirstFrame;
    private double _lastFrameEnd; // the report starts just before the launch's load

    /// <summary>Starts reporting on a runtime; <paramref name="draw"/> is null where nothing is drawn.</summary>
    public static FrameStats Attach(Runtime runtime, IDrawStats? draw) => new(runtime, draw);

    private FrameStats(Runtime runtime, IDrawStats? draw)
    {
        _runtime = runtime;
        _draw = draw;
        if (draw != null) draw.MeasuresOverdraw = true;
        runtime.AddSystem(this);
        runtime.SceneLoaded += SceneLoaded;
    }

    /// <summary>First of the systems at both ends of the frame.</summary>
    public override int Order => -1000;

    protected internal override void FrameBegins() => FrameStarts();

    protected internal override void FrameEnded() => FrameEnds();

    /// <summary>What only a window has: the overdraw (when the driver counts fragments) and the render scale.</summary>
    private string Drawn()
    {
        if (_draw == null) return "";
        var overdraw = double.IsNaN(_draw.Overdraw) ? "" : FormattableString.Invariant($", overdraw {_draw.Overdraw:0.00}");
        return FormattableString.Invariant($"{overdraw}, scale {_draw.Scale:0.00}");
    }

    private void SceneLoaded(Scene scene)
    {
        _loaded = scene.Name;
        // A load asked for by a frame ends that frame and began with it; the launch's own load comes before any.
        _loadBegan = _inTick ? _tickStart : _lastFrameEnd;
        _frameEndsToFirstFrame = _inTick ? 2 : 1;
    }

    private void FrameStarts()
    {
        _inTick = true;
        _tickStart = _clock.Elapsed.TotalSeconds;
        if (_lastTickStart >= 0) _frameSum += _tickStart - _lastTickStart;
        else _windowStart = _tickStart;
        _lastTickStart = _tickStart;
    }

    private void FrameEnds()
    {
        _inTick = false;
        double now = _lastFrameEnd = _clock.Elapsed.TotalSeconds;
        if (_loaded != null && --_frameEndsToFirstFrame == 0)
        {
            _runtime.Log.Info(FormattableString.Invariant($"stats: scene {_loaded} first frame {(now - _loadBegan) * 1000:0} ms after its load began"));
            _loaded = null;
        }
        double draw = _draw?.DrawSeconds ?? 0;
        _engineSum += Math.Max(0, now - _tickStart - draw);
        _drawSum += draw;
        _drawsSum += _draw?.Draws ?? 0;
        _trianglesSum += _draw?.Triangles ?? 0;
        _shadowsDrawn += _draw?.ShadowMapsDrawn ?? 0;
        _shadowsUsed += (_draw?.ShadowMapsDrawn ?? 0) + (_draw?.ShadowMapsKept ?? 0);
        _frames++;
        double window = now - _windowStart;
        if (window < 1.0) return;
        double n = _frames;
        var line = FormattableString.Invariant(
            $"stats: fps {_frames / window:0}, frame {_frameSum / n * 1000:0.00} ms, engine {_engineSum / n * 1000:0.000} ms, draw {_drawSum / n * 1000:0.00} ms, draws {_drawsSum / _frames}, triangles {_trianglesSum / _frames}{Drawn()}");
        if (_shadowsUsed > 0) line += FormattableString.Invariant($", shadow maps drawn {_shadowsDrawn / n:0.0} of {_shadowsUsed / n:0.0}");
        _runtime.Log.Info(line);
        _windowStart = now;
        _frames = 0;
        _frameSum = _engineSum = _drawSum = 0;
        _drawsSum = _trianglesSum = _shadowsDrawn = _shadowsUsed = 0;
    }
}
