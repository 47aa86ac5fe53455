/*
 * Replays the scripted keys of the options file on the parkour scene, so tests can compare the
 * same run at different frame lengths. Options() splits the file into words, and Keys() and
 * Seconds() each read it again to pick out the timed keys and the length. Play() hands the keys to
 * a ScriptedRun, steps the harness one frame at a time until the run time reaches that length, and
 * returns the filled recording.
 */
using System.Numerics;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.TestKit;
using Kraw.Game.Shared.Player;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Player;

/// <summary>
/// The course's scripted run (scripts/parkour-run.options) played in a harness at a chosen frame
/// length, recording every frame the player's position after the last physics step and the status changes.
/// </summary>
public sealed class ParkourCourseRun
{
    public readonly List<(double Time, Vector3 Position)> Route = new();
    /// <summary>
    /// One entry per change, not per frame. Play starts with no last status, so the status after
    /// the first frame is recorded too.
    /// </summary>
    public readonly List<(double Time, Status Status)> Statuses = new();
    public Vector3 End;

    public static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the first folder holding Kraw.slnx. Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Kraw.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the test's folder");
    }

    public static string[] Options() =>
        File.ReadAllLines(System.IO.Path.Combine(RepositoryRoot(), "scripts", "parkour-run.options"))
            .SelectMany(line => line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();

    /// <summary>The timed keys of the options file.</summary>
    public static List<TimedKey> Keys()
    {
        var options = Options();
        var keys = new List<TimedKey>();
        // Stopping one word early keeps options[i + 1] in range.
        for (int i = 0; i + 1 < options.Length; i++)
        {
            if (options[i] != "--key") continue;
            Assert.True(OptionValues.TryParseKey(options[i + 1], out var key, out var error), error);
            keys.Add(key);
        }
        return keys;
    }

    public static double Seconds()
    {
        var options = Options();
        int i = Array.IndexOf(options, "--seconds");
        return double.Parse(options[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Plays the run with frames of <paramref name="frameTime"/> (given the frame's index).</summary>
    public static ParkourCourseRun Play(Func<int, float> frameTime)
    {
        var run = new ParkourCourseRun();
        using var h = new Harness(GameScenes.Create(), SceneNames.Parkour);
        _ = new ScriptedRun(h.Runtime, h.Input, new LaunchOptions { Keys = Keys() });
        var player = h.Find("Player");
        var controller = player.GetComponent<PlayerController>()!;
        var smoothing = player.GetComponent<InterpolatedTransform>()!;
        double seconds = Seconds();
        Status? last = null;
        // The small tolerance keeps rounding in the summed frame times from adding one more frame
        // at the end.
        for (int frame = 0; h.Clock.RunTime < seconds - 1e-9; frame++)
        {
            h.Step(1, frameTime(frame));
            run.Route.Add((h.Clock.RunTime, smoothing.NewerPosition));
            if (controller.Status != last) run.Statuses.Add((h.Clock.RunTime, controller.Status));
            last = controller.Status;
        }
        run.End = smoothing.NewerPosition;
        return run;
    }

    public static ParkourCourseRun Play(float frameTime) => Play(_ => frameTime);
}
