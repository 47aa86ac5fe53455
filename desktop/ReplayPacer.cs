using Kraw.Engine;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>What a replay in the window asks of it: the viewer's key presses, the pacing of shown frames, its title.</summary>
internal interface IReplayViewer
{
    /// <summary>The next key pressed since the last shown frame, <see cref="KeyboardKey.Null"/> when there is none.</summary>
    KeyboardKey NextPressedKey();
    /// <summary>Waits for the next shown frame and returns how long the one before lasted, in seconds.</summary>
    double WaitForNextFrame();
    /// <summary>Reads the window's events when no frame is drawn (a drawn frame reads them itself).</summary>
    void PollEvents();
    string Title { set; }
}

/// <summary>The real window: Raylib's queue of presses, so a tap shorter than a frame still counts.</summary>
internal sealed class WindowReplayViewer(WindowHost host) : IReplayViewer
{
    public KeyboardKey NextPressedKey() => (KeyboardKey)Raylib.GetKeyPressed();
    public double WaitForNextFrame() => host.WaitForNextFrame(60);
    public void PollEvents() => Raylib.PollInputEvents();
    public string Title { set => Raylib.SetWindowTitle(value); }
}

/// <summary>
/// A replay in the window: the recorded frames are played at the speed the viewer chooses (Left and
/// Right, or Down and Up: 0.25x to 8x; Space pauses), as many in each shown frame as the recorded time
/// allows, the last of them drawn. The window's title says the speed.
/// </summary>
internal sealed class ReplayPacer
{
    public static readonly double[] Speeds = [0.25, 0.5, 1, 2, 4, 8];
    // A slow machine plays behind the recorded time rather than racing to catch up.
    private const double MostOwed = 0.25;
    private const int MostFramesAShownFrame = 64;
    // Recorded lengths are single precision: a frame owed to within this is due.
    private const double Slack = 1e-6;

    private readonly IReplayViewer _viewer;
    private readonly Runtime _runtime;
    private readonly PlaySession _play;
    private readonly double? _seconds;
    private int _speed = Array.IndexOf(Speeds, 1.0);
    private bool _paused;
    private double _owed;
    private string _title = "";

    /// <param name="seconds">the run time at which the run stops (--seconds), or null</param>
    public ReplayPacer(IReplayViewer viewer, Runtime runtime, PlaySession play, double? seconds = null)
    {
        _viewer = viewer;
        _runtime = runtime;
        _play = play;
        _seconds = seconds;
        ShowTitle();
    }

    public double Speed => Speeds[_speed];

    public bool Paused => _paused;

    /// <summary>Plays the frames of one shown frame; false once the recording is played out.</summary>
    public bool PlayDisplayFrame()
    {
        var replay = _play.Replay!;
        if (replay.Finished) return false;
        for (var key = _viewer.NextPressedKey(); key != KeyboardKey.Null; key = _viewer.NextPressedKey())
        {
            if (key == KeyboardKey.Space) _paused = !_paused;
            else if (key is KeyboardKey.Right or KeyboardKey.Up) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
            else if (key is KeyboardKey.Left or KeyboardKey.Down) _speed = Math.Max(_speed - 1, 0);
        }
        ShowTitle();
        double wall = _viewer.WaitForNextFrame();
        if (_paused)
        {
            _viewer.PollEvents();
            return true;
        }
        _owed = Math.Min(_owed + wall * Speed, MostOwed + 1.0 / 3);
        int frames = replay.FramesWithin(_owed + Slack, MostFramesAShownFrame);
        if (frames == 0)
        {
            _viewer.PollEvents();
            return true;
        }
        var renderer = _runtime.Renderer;
        bool drawn = false;
        for (int i = 0; i < frames; i++)
        {
            if (!_play.TryNextFrame(_runtime, 0, out var length)) break;
            _owed -= length;
            // The last frame of the shown one is drawn, and so is one the run ends on.
            bool last = i == frames - 1 || Ends(length);
            _runtime.Renderer = last ? renderer : null;
            try { _runtime.Tick(length); }
            finally { _runtime.Renderer = renderer; }
            drawn = last;
            if (_runtime.QuitRequested || Ends(0)) break;
        }
        if (!drawn) _viewer.PollEvents();
        _owed = Math.Min(_owed, MostOwed);
        return true;
    }

    // Whether the run reaches its --seconds once a frame this long has run.
    private bool Ends(float length) => _seconds is { } limit && _runtime.Clock.RunTime + length >= limit - 1e-9;

    private void ShowTitle()
    {
        var title = $"{WindowHost.Title}: replay at {Speed:0.##}x{(_paused ? ", paused" : "")} (Space pauses, Left and Right set the speed)";
        if (title == _title) return;
        _title = title;
        _viewer.Title = title;
    }
}
