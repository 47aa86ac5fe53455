namespace Kraw.Engine;

/// <summary>
/// What a timed sequence yields. <c>yield return null</c> waits one frame; <c>yield return
/// Wait.Seconds(s)</c> waits s seconds of game time; yielding another sequence or routine waits for
/// it to finish.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);

    /// <summary>Waits seconds of run time, which goes on while the game is paused.</summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);

    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);

    public static Wait Frames(int frames) => new WaitFrames(frames);
}

internal sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
internal sealed class WaitRealSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
internal sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }
internal sealed class WaitFrames(int frames) : Wait { public readonly int Count = frames; }
