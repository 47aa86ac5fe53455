using Kraw.Engine;

namespace Kraw.Game.Shared.Interaction;

/// <summary>Sends a named message each time its object is activated; it can start inactive and wait for a script.</summary>
public sealed class MessageOnActivate : Component, IBindsByName
{
    public bool OffOnGameStart;
    public bool Destroyable;
    public string MSG = "";
    public SceneObject GO = null!;

    protected override void OnCreate()
    {
        if (OffOnGameStart && SceneObject.ActiveInHierarchy) SceneObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        Messages.Send(GO, MSG);
        if (Destroyable) SceneObject.Destroy();
    }

    IEnumerable<NamedBinding> IBindsByName.Bindings
    {
        get { yield return NamedBinding.Message("awake message", GO, MSG); }
    }
}
