using Kraw.Engine;
using Raylib_cs;

namespace Kraw.Desktop;

/// <summary>
/// A replay in the window: the recorded frames are played at the speed the viewer chooses (Left and
/// Right: 0.25x to 8x; Space pauses), as many in each shown frame as the recorded time allows, the
/// last of them drawn. The window's title says the speed.
/// </summary>
internal sealed class ReplayPacer
{
    private static readonly double[] Speeds = [0.25, 0.5, 1, 2, 4, 8];
    // A slow machine plays behind the recorded time rather than racing to catch up.
    private const double MostOwed = 0.25;
    private const int MostFramesAShownFrame = 64;

    private readonly WindowHost _host;
    private readonly Runtime _runtime;
    private readonly PlaySession _play;
    private int _speed = Array.IndexOf(Speeds, 1.0);
    private bool _paused;
    private double _owed;
    private string _title = "";

    public ReplayPacer(WindowHost host, Runtime runtime, PlaySession play)
    {
        _host = host;
        _runtime = runtime;
        _play = play;
        ShowTitle();
    }

    public double Speed => Speeds[_speed];

    /// <summary>Plays the frames of one shown frame; false once the recording is played out.</summary>
    public bool PlayDisplayFrame()
    {
        var replay = _play.Replay!;
        if (replay.Finished) return false;
        // The queue of presses, not the held state: a tap shorter than a frame still counts.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (key == KeyboardKey.Space) _paused = !_paused;
            else if (key is KeyboardKey.Right or KeyboardKey.Up) _speed = Math.Min(_speed + 1, Speeds.Length - 1);
            else if (key is KeyboardKey.Left or KeyboardKey.Down) _speed = Math.Max(_speed - 1, 0);
        }
        ShowTitle();
        double wall = _host.WaitForNextFrame(60);
        if (_paused)
        {
            Raylib.PollInputEvents();
            return true;
        }
        _owed = Math.Min(_owed + wall * Speed, MostOwed + 1.0 / 3);
        int frames = replay.FramesWithin(_owed, MostFramesAShownFrame);
        if (frames == 0)
        {
            Raylib.PollInputEvents();
            return true;
        }
        var renderer = _runtime.Renderer;
        for (int i = 0; i < frames; i++)
        {
            if (!_play.TryNextFrame(_runtime, 0, out var length)) break;
            _owed -= length;
            _runtime.Renderer = i == frames - 1 ? renderer : null;
            try { _runtime.Tick(length); }
            finally { _runtime.Renderer = renderer; }
            if (_runtime.QuitRequested) break;
        }
        _owed = Math.Min(_owed, MostOwed);
        return true;
    }

    private void ShowTitle()
    {
        var title = $"{WindowHost.Title}: replay at {Speed:0.##}x{(_paused ? ", paused" : "")} (Space pauses, Left and Right set the speed)";
        if (title == _title) return;
        _title = title;
        Raylib.SetWindowTitle(title);
    }
}
