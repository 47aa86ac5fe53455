using Kraw.Engine;
using Kraw.Engine.UI;
using Kraw.Game.Shared.Texts;

namespace Kraw.Game.Runner;

/// <summary>
/// The runner's screen text: a countdown while he waits to start, then the distance he has run,
/// which stays up after a fall as the run's score. A text is rewritten only when what it says changes.
/// </summary>
public sealed class RunnerHud : Component
{
    public Text DistanceText = null!;
    public Text Callout = null!;

    private RunnerControl? handler;
    private float distance;
    private float lastZ;
    private float elapsed;
    private int shownMetres = -1;
    private int shownCallout = int.MinValue;
    private SystemLanguage? shownIn;

    /// <summary>Metres run so far in this run.</summary>
    public float Distance => distance;

    protected override void Start()
    {
        handler = SceneObject.FindObjectOfType<RunnerControl>();
        lastZ = handler!.Transform.Position.Z;
    }

    protected override void AfterFrame()
    {
        elapsed += Time.FrameTime;
        float z = handler!.Transform.Position.Z;
        // Only ground won up the road counts, so running back and forth earns nothing.
        if (!handler.Lost && z > lastZ) distance += z - lastZ;
        lastZ = Math.Max(lastZ, z);

        int metres = (int)distance;
        // A change of language in the pause screen's settings rewrites both at once.
        if (shownIn != Runtime.Language)
        {
            shownIn = Runtime.Language;
            shownMetres = -1;
            shownCallout = int.MinValue;
        }
        if (metres != shownMetres)
        {
            shownMetres = metres;
            DistanceText.Value = string.Format(Say("kept.runner.distance"), metres);
        }
        // What the call-out says: the seconds left to wait, "RUN!", nothing, or the score after a fall.
        int state = handler.Lost ? -1 - metres : elapsed < 4f ? (int)MathF.Ceiling(4f - elapsed) : elapsed < 5.5f ? 0 : int.MaxValue;
        if (state == shownCallout) return;
        shownCallout = state;
        Callout.Value = state switch
        {
            < 0 => string.Format(Say("runner.down"), metres),
            0 => Say("runner.run"),
            int.MaxValue => "",
            _ => string.Format(Say("runner.ready"), state),
        };
    }

    private string Say(string key) => GameTexts.Table.Get(key, Runtime.Language);
}
