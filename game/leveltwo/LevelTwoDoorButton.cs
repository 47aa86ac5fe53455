using Kraw.Engine;

namespace Kraw.Game.LevelTwo;

/// <summary>Lets level two's player reach its door button.</summary>
public sealed class LevelTwoDoorButton : Component
{
    public SceneObject? DoorBtn;
}
