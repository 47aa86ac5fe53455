using Kraw.Engine;

namespace Kraw.Game.LevelTwo;

/// <summary>Sends a named message every frame, for operations that a scene wants run continually
/// (a monster's chase check). The receiver defaults to the own object.</summary>
public sealed class FrameMessage : Component, IBindsByName
{
    public string Message = "";
    public SceneObject? GO;

    protected override void Start() => GO ??= SceneObject;

    protected override void OnFrame() => Messages.Send(GO, Message);

    IEnumerable<NamedBinding> IBindsByName.Bindings
    {
        get { yield return NamedBinding.Message("frame message", GO ?? SceneObject, Message); }
    }
}
