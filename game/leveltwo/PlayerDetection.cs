using Kraw.Engine;

namespace Kraw.Game.LevelTwo;

/// <summary>A marker that some monsters carry; sight itself lives in <see cref="FOVDetection"/>.</summary>
public sealed class PlayerDetection : Component
{
    protected override void Start() { }

    protected override void OnFrame() { }
}
