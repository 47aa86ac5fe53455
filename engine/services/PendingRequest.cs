using System.Collections;

namespace Kraw.Engine.Services;

/// <summary>
/// A web request running off the main thread. A timed sequence waits for it by yielding it
/// (<c>yield return request;</c>) and then reads <see cref="Result"/>; the frames go on meanwhile.
/// </summary>
public sealed class PendingRequest<T> : IEnumerator, IHeldAnswer
{
    private bool _held, _settled;

    public PendingRequest(Task<T> task) => Task = task;

    public Task<T> Task { get; }

    Task IHeldAnswer.Task => Task;

    /// <summary>
    /// Whether the answer is in. A request made through the game's services is answered at a frame
    /// they choose (the first frame that finds it complete, or the frame a replay says), not whenever
    /// the socket happens to finish.
    /// </summary>
    public bool IsDone => _held ? _settled : Task.IsCompleted;

    void IHeldAnswer.Hold() => _held = true;
    void IHeldAnswer.Settle() => _settled = true;

    /// <summary>The answer; reading it before <see cref="IsDone"/> blocks the main thread until it comes.</summary>
    public T Result => Task.GetAwaiter().GetResult();

    // Yielded from a timed sequence: one frame at a time until the answer is in.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}

/// <summary>A web answer that the game's services hand to the main thread at a frame of their choosing.</summary>
internal interface IHeldAnswer
{
    Task Task { get; }
    void Hold();
    void Settle();
}
