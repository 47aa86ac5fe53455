using Kraw.Engine;
using Kraw.Engine.Services;

namespace Kraw.Game.Shared.Shell;

/// <summary>
/// What the launch and the advertising calls keep for the rest of a run, beside the engine's own
/// services: one per runtime, so that two runs (or two tests) never see each other's values.
/// </summary>
public sealed class ShellState : EngineSystem
{
    /// <summary>The remote switch "Vursion" the launch read: where the start screen goes.</summary>
    public int RemoteSwitch { get; set; }

    /// <summary>The advertisement most recently delivered for a request; none once the network says it expires.</summary>
    public Advertisement? Ad { get; internal set; }

    /// <summary>The consent time stamp: whole milliseconds since 1970 UTC (tests pin it).</summary>
    public Func<long> UnixMilliseconds { get; set; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static ShellState Of(Runtime runtime) => runtime.System<ShellState>();

    public static ShellState Current => Of(Runtime.Current);
}
