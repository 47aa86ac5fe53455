using Kraw.Engine;

namespace Kraw.Game.TestScenes;

/// <summary>The testbed's named messages: the hall's trigger and the whisper, answered by <see cref="TestbedManager"/>.</summary>
public static class TestbedMessages
{
    [AnsweredBy(typeof(TestbedManager))] public const string Entered = "Entered", Left = "Left";
    [AnsweredBy(typeof(TestbedManager))] public const string Whisper = "Whisper";
}
