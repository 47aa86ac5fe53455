using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Shows the measured frame rate in its text widget, two decimals, refreshed every 0.3 s.</summary>
public sealed class FrameRateText : Component
{
    private Text t = null!;
    private float timeLeft;
    private float accum;
    private readonly float updateInterval = 0.3f;
    private int frames;

    // Frame rates keep coming back to the same few values: each text is made once, so a refresh allocates nothing.
    private static readonly Dictionary<long, string> Texts = new();
    private const int MaxTexts = 20000;

    protected override void Start() => t = GetComponent<Text>()!;

    private static string Format(float rate)
    {
        double hundredths = Math.Round(rate * 100.0, MidpointRounding.AwayFromZero);
        if (!double.IsFinite(hundredths) || Math.Abs(hundredths) > 1e12) return rate.ToString("F2", CultureInfo.InvariantCulture);
        long key = (long)hundredths;
        lock (Texts)
        {
            if (Texts.TryGetValue(key, out var text)) return text;
            text = (key / 100.0).ToString("F2", CultureInfo.InvariantCulture);
            if (Texts.Count < MaxTexts) Texts[key] = text;
            return text;
        }
    }

    protected override void OnFrame()
    {
        float frameTime = Time.FrameTime;
        // A paused frame has no rate; counting it would divide by zero.
        if (frameTime <= 0f) return;
        timeLeft -= frameTime;
        accum += Time.TimeScale / frameTime;
        frames++;
        if (timeLeft <= 0f)
        {
            t.Value = Format(accum / frames);
            timeLeft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
