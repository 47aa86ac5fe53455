using System.Collections;

namespace Kraw.Engine.Services;

/// <summary>
/// A web request running off the main thread. A timed sequence waits for it by yielding it
/// (<c>yield return request;</c>) and then reads <see cref="Result"/>; the frames go on meanwhile.
/// </summary>
public sealed class PendingRequest<T> : IEnumerator
{
    public PendingRequest(Task<T> task) => Task = task;

    public Task<T> Task { get; }

    public bool IsDone => Task.IsCompleted;

    /// <summary>The answer; reading it before <see cref="IsDone"/> blocks the main thread until it comes.</summary>
    public T Result => Task.GetAwaiter().GetResult();

    // Yielded from a timed sequence: one frame at a time until the answer is in.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}
