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

/// <summary>
/// Each step of the stalker heard through the bedroom wall against the night of the same moment:
/// the level is run twice alike, once with only its steps sounding and once with everything but its
/// steps, so the two halves of the mix can be measured apart, step by step.
/// </summary>
public sealed class StalkerStepMarginTests
{
    private const float Frame = 1f / 64f;
    private const float Seconds = 32f;

    private sealed record Run(float[] Mix, List<(double Time, Vector3 Ears, Vector3 Feet)> Steps);

    private static Run Hear(bool stepsOnly)
    {
        using var h = new Harness(GameScenes.Create(), "2");
        h.Step(1, Frame);
        var audio = h.Runtime.System<AudioSystem>();
        var steps = h.Find("Steps").GetComponent<AudioSource>()!;
        var sources = new List<AudioSource>();
        h.Scene.Visit(o => sources.AddRange(o.Components.OfType<AudioSource>()));
        foreach (var s in sources) s.Mute = stepsOnly ? s != steps : s == steps;

        var mix = new List<float>();
        var heard = new List<(double, Vector3, Vector3)>();
        var buffer = new float[2 * 1024];
        double rendered = 0, played = 0;
        int seen = 0;
        while (rendered < Seconds)
        {
            audio.Mixer.Render(buffer);
            mix.AddRange(buffer);
            rendered += 1024 / 44100.0;
            while (played + Frame <= rendered)
            {
                h.Step(1, Frame);
                played += Frame;
                var log = audio.Played;
                for (; seen < log.Count; seen++)
                    if (log[seen].ClipName == "heavyStep")
                        heard.Add((log[seen].GameTime, audio.ListenerTransform!.Position, steps.Transform.Position));
            }
        }
        return new Run(mix.ToArray(), heard);
    }

    [Fact]
    public void Every_step_through_the_wall_stands_six_LU_over_the_night_of_the_same_moment()
    {
        var steps = Hear(stepsOnly: true);
        var night = Hear(stepsOnly: false);
        Assert.Equal(steps.Steps.Select(s => s.Time), night.Steps.Select(s => s.Time));

        using var house = new Harness(GameScenes.Create(), "2");
        var through = steps.Steps
            .Where(s => Vector3.Distance(s.Ears, s.Feet) is >= 4.5f and <= 6.5f)
            .Where(s => PhysicsQueries.Raycast(s.Ears, s.Feet - s.Ears, Vector3.Distance(s.Ears, s.Feet) - 0.4f, PhysicsQueries.DefaultRaycastLayers, QueryTriggers.Ignore))
            .ToList();
        Assert.True(through.Count >= 4, $"it steps behind the wall within 6.5 m only {through.Count} times");

        // The momentary loudness (400 ms) from the step's start, of the steps alone and of the rest alone.
        double Loudness(float[] mix, double from)
        {
            int start = (int)(from * 44100) * 2, length = (int)(0.4 * 44100) * 2;
            return SoundAnalysis.Loudness(mix.AsSpan(start, Math.Min(length, mix.Length - start)), 44100, blockSeconds: 0.4, stepSeconds: 0.4)[0];
        }
        var margins = through.Select(s => (s.Time, Margin: Loudness(steps.Mix, s.Time) - Loudness(night.Mix, s.Time))).ToList();
        Assert.All(margins, m => Assert.True(m.Margin >= 6, $"the step at {m.Time:0.00} s stands {m.Margin:0.0} LU over the night; all: {string.Join(", ", margins.Select(x => x.Margin.ToString("0.0")))}"));
    }
}
