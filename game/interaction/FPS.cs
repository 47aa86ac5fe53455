using System.Globalization;
using Kraw.Engine;
using Kraw.Engine.UI;

namespace Kraw.Game.Interaction;

/// <summary>Shows the measured frame rate in its text widget, two decimals, refreshed every 0.3 s.</summary>
public sealed class FPS : Component
{
    private Text t = null!;
    private float timeLeft;
    private float accum;
    private readonly float updateInterval = 0.3f;
    private int frames;

    protected override void Start() => t = GetComponent<Text>()!;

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
            t.Value = (accum / frames).ToString("F2", CultureInfo.InvariantCulture);
            timeLeft = updateInterval;
            accum = 0f;
            frames = 0;
        }
    }
}
