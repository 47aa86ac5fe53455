using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Audio;
using Kraw.Engine.Physics;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;

namespace Kraw.Game.Tests.Levels;

/// <summary>
/// The level's tension rests on hearing the stalker coming: measured on the mix that
/// <c>--audio-out</c> writes of a run in which the player stays in the bedroom while it walks the
/// corridor beyond the wall.
/// </summary>
public sealed partial class LevelTwoHearingTests
{
    private const double Seconds = 12;

    [GeneratedRegex(@"^\[t=(?<t>[0-9.]+)\] watch (?<name>.+) (?<x>-?[0-9.]+) (?<y>-?[0-9.]+) (?<z>-?[0-9.]+)$")]
    private static partial Regex WatchLine();

    [Fact]
    public void Its_steps_stand_out_of_the_night_through_the_bedroom_wall()
    {
        var directory = Path.Combine(Path.GetTempPath(), "kraw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            string wav = Path.Combine(directory, "run.wav");
            var output = new StringWriter();
            var error = new StringWriter();
            int code = Launcher.Run(["--scene", "2", "--headless", "--seconds", Seconds.ToString(CultureInfo.InvariantCulture), "--log",
                "--prefs", Path.Combine(directory, "prefs.json"), "--audio-out", wav, "--watch", "Steps@0.1", "--watch", "Main Camera@0.1"], output, error);
            Assert.True(code == 0, error.ToString());

            var (channels, rate) = WavFile.ReadInterleaved(wav, out var mix);
            Assert.Equal((2, 44100), (channels, rate));
            Assert.Equal((long)Math.Round(Seconds * 44100), mix.Length / 2);
            var loudness = SoundAnalysis.Loudness(mix, rate, blockSeconds: 0.4, stepSeconds: 0.1);
            double LoudnessAt(double t) => loudness[Math.Clamp((int)Math.Round((t - 0.2) / 0.1), 0, loudness.Length - 1)];

            // The night alone: it stands in the kitchen, silent, for its first two seconds.
            var night = Enumerable.Range(0, 14).Select(i => LoudnessAt(0.2 + 0.1 * i)).Order().ToList();
            double ambience = night[night.Count / 2];

            // The moments it walks within 4.5 to 6.5 m of his ears with a wall between.
            var watches = output.ToString().Split('\n').Select(l => WatchLine().Match(l.TrimEnd('\r'))).Where(m => m.Success)
                .Select(m => (Time: double.Parse(m.Groups["t"].Value, CultureInfo.InvariantCulture), Name: m.Groups["name"].Value,
                    At: new Vector3(float.Parse(m.Groups["x"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["y"].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups["z"].Value, CultureInfo.InvariantCulture))))
                .ToList();
            var ears = watches.Where(w => w.Name == "Main Camera").ToDictionary(w => Math.Round(w.Time, 2), w => w.At);
            using var house = new Harness(GameScenes.Create(), "2");
            var near = watches.Where(w => w.Name == "Steps" && ears.ContainsKey(Math.Round(w.Time, 2)))
                .Select(w => (w.Time, Ears: ears[Math.Round(w.Time, 2)], w.At))
                .Where(w => Vector3.Distance(w.Ears, w.At) is >= 4.5f and <= 6.5f)
                .Where(w => PhysicsQueries.Raycast(w.Ears, w.At - w.Ears, Vector3.Distance(w.Ears, w.At) - 0.4f, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.Ignore))
                .ToList();
            Assert.True(near.Count >= 5, $"it passes behind the wall within 6.5 m only {near.Count} times");

            // A step on top of the night reads 7 LU over it: the step alone stands out by 6 or more.
            double loudest = near.Max(w => LoudnessAt(w.Time));
            Assert.True(loudest >= ambience + 7, $"its steps reach {loudest:0.0} LUFS through the wall over a night of {ambience:0.0} LUFS");
            Assert.True(loudest < -10, $"and they are steps heard through a wall, not a blast ({loudest:0.0} LUFS)");
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
