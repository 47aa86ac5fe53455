/*
 * Turns each hook call into a "label:hook" entry in Journal, so tests that give several recorders
 * the same list can read the order of calls across objects.
 */
using Kraw.Engine;

namespace Kraw.Engine.Tests.Core;

/// <summary>Writes "label:hook" to a shared journal for every lifecycle hook it receives.</summary>
public sealed class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "";
    /// <summary>
    /// Runs inside OnCreate after "create" is noted, letting a test change the scene in the middle
    /// of creation.
    /// </summary>
    public Action<Recorder>? WhenCreated;

    private void Note(string hook) => Journal.Add($"{Label}:{hook}");

    protected internal override void OnCreate() { Note("create"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnable() => Note("enable");
    protected internal override void Start() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
}
