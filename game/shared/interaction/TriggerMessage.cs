using Kraw.Engine;
using Kraw.Engine.Physics;

namespace Kraw.Game.Shared.Interaction;

/// <summary>
/// A trigger volume that sends a named message to the level's manager when an object of its tag
/// walks in, and optionally another one when it walks out.
/// </summary>
public sealed class TriggerMessage : Component, IBindsByName
{
    public string TagName = Tags.Player;
    public string Message = "";
    public string? MessageLeave;
    /// <summary>The object that receives the messages when <see cref="GO"/> is left unset: the level's director.</summary>
    public const string DefaultReceiver = "Manager";

    /// <summary>The receiver; the object named <see cref="DefaultReceiver"/> when left unset.</summary>
    public SceneObject? GO;
    /// <summary>Fire once: the object goes after the first entry message.</summary>
    public bool Destroy;
    public bool NoExitMSG;

    protected override void Start()
    {
        GO ??= SceneObject.Find(DefaultReceiver);
        if (string.IsNullOrEmpty(MessageLeave) || Destroy) NoExitMSG = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != TagName) return;
        Messages.Send(GO, Message);
        if (Destroy) SceneObject.Destroy();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!NoExitMSG && other.SceneObject.Tag == TagName) Messages.Send(GO, MessageLeave!);
    }

    IEnumerable<NamedBinding> IBindsByName.Bindings
    {
        get
        {
            var receiver = GO ?? SceneObject.Scene?.Find(DefaultReceiver);
            yield return NamedBinding.Message("trigger message", receiver, Message);
            if (!string.IsNullOrEmpty(MessageLeave) && !Destroy) yield return NamedBinding.Message("trigger leave message", receiver, MessageLeave);
        }
    }
}
