namespace Kraw.Engine;

/// <summary>
/// One name that a component binds by string: a named message to the script components of a
/// receiving object, or a control's operation on one target component. Each resolves through the
/// same compiler as the call itself, so a binding that resolves here is one that answers in play.
/// </summary>
public readonly record struct NamedBinding(string What, string? Name, SceneObject? Receiver = null, Component? Target = null, Type? Parameter = null)
{
    /// <summary>A named message to every script component of <paramref name="receiver"/>.</summary>
    public static NamedBinding Message(string what, SceneObject? receiver, string? name) => new(what, name, Receiver: receiver);

    /// <summary>A control's or a call's operation on one component, with no parameter or one of <paramref name="parameter"/>.</summary>
    public static NamedBinding Operation(string what, Component? target, string? name, Type? parameter = null) => new(what, name, Target: target, Parameter: parameter);

    /// <summary>Why it does not answer, or null when it does.</summary>
    public string? Fault()
    {
        if (string.IsNullOrEmpty(Name)) return $"{What} names no operation";
        if (Target != null)
            return NamedOperations.Find(Target.GetType(), Name, Parameter) != null ? null
                : $"{What} '{Name}': {Target.GetType().Name} on '{Target.Name}' has no operation {Name}({Parameter?.Name.ToLowerInvariant() ?? ""})";
        if (Receiver == null) return $"{What} '{Name}' has no receiver";
        return Messages.Answers(Receiver, Name) ? null : $"{What} '{Name}': no script component of '{Receiver.Name}' has that operation";
    }
}

/// <summary>
/// A component that names operations by string (a trigger volume's messages, a control's handler).
/// It lists them, so that every scene's bindings are checked when the scene is built, not when a
/// player first walks into them.
/// </summary>
public interface IBindsByName
{
    IEnumerable<NamedBinding> Bindings { get; }
}

/// <summary>
/// On a string constant that names a message or a delayed call: the types whose operation of that
/// name it reaches. The constant is the name's one home for the sender and the scene builder;
/// the receiving operation, which may be private, is checked against it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AnsweredByAttribute(params Type[] receivers) : Attribute
{
    public IReadOnlyList<Type> Receivers { get; } = receivers;
}

/// <summary>
/// On a class of string constants: the names of objects that scripts look up in the named scenes
/// (and that the scenes' builders make with the same constants). Every constant of the class must
/// name an object of each of those scenes.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ObjectNamesAttribute(params string[] scenes) : Attribute
{
    public IReadOnlyList<string> Scenes { get; } = scenes;
}

/// <summary>
/// On a class of string constants: the parameters and states of the animation controller on the
/// object named <see cref="ObjectName"/> in <see cref="Scene"/>, the one home of those names for
/// the builder that makes the controller and the scripts that drive it. Every constant of the
/// class must be a parameter or a state of that controller.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class AnimationNamesAttribute(string scene, string objectName) : Attribute
{
    public string Scene { get; } = scene;
    public string ObjectName { get; } = objectName;
}
