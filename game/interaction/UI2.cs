using Kraw.Engine;

namespace Kraw.Game.Interaction;

/// <summary>Lets level two's player reach its door button.</summary>
public sealed class UI2 : Component
{
    public SceneObject? doorBtn;
}
