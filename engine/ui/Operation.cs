using System.Globalization;

namespace Kraw.Engine.UI;

public enum ArgumentKind { None, Int, Float, String, Bool }

/// <summary>The value a control passes to its operation: nothing, or one integer, float, string or bool.</summary>
public readonly record struct OperationArgument(ArgumentKind Kind, int Int = 0, float Float = 0, string? String = null, bool Bool = false)
{
    public static readonly OperationArgument None = new(ArgumentKind.None);

    public static implicit operator OperationArgument(int v) => new(ArgumentKind.Int, Int: v);
    public static implicit operator OperationArgument(float v) => new(ArgumentKind.Float, Float: v);
    public static implicit operator OperationArgument(string v) => new(ArgumentKind.String, String: v);
    public static implicit operator OperationArgument(bool v) => new(ArgumentKind.Bool, Bool: v);

    internal Type? ParameterType => Kind switch
    {
        ArgumentKind.Int => typeof(int),
        ArgumentKind.Float => typeof(float),
        ArgumentKind.String => typeof(string),
        ArgumentKind.Bool => typeof(bool),
        _ => null,
    };

    internal object? Boxed => Kind switch
    {
        ArgumentKind.Int => Int,
        ArgumentKind.Float => Float,
        ArgumentKind.String => String,
        ArgumentKind.Bool => Bool,
        _ => null,
    };

    public override string ToString() => Kind switch
    {
        ArgumentKind.None => "()",
        ArgumentKind.Float => $"({Float.ToString(CultureInfo.InvariantCulture)})",
        ArgumentKind.String => $"(\"{String}\")",
        _ => $"({Boxed})",
    };
}

/// <summary>
/// Calls an operation of a script component by name, as the interface's controls are bound to
/// them: public or private, with no parameter or one of the argument's type (compiled by
/// <see cref="NamedOperations"/>, as named messages are). A component pressed before its first
/// frame (a click in the scene's first frame) runs its start first.
/// </summary>
internal static class Operations
{
    public static bool Exists(Type type, string name, Type? parameter) => NamedOperations.Find(type, name, parameter) != null;

    /// <summary>Runs it; false (and one warning line) when the target has no such operation.</summary>
    public static bool Invoke(Component? target, string? name, Type? parameter, object? argument, string control)
    {
        if (target == null || string.IsNullOrEmpty(name)) return false;
        var runtime = target.IsAttached && target.SceneObject.Scene != null ? target.Runtime : Runtime.Current;
        var op = NamedOperations.Find(target.GetType(), name, parameter);
        if (op == null)
        {
            runtime.Log.Warning($"{control}: {target.GetType().Name} on '{target.Name}' has no operation {name}({parameter?.Name.ToLowerInvariant() ?? ""})");
            return false;
        }
        if (target.IsAttached && target.SceneObject.Scene != null) runtime.StartIfDue(target);
        NamedOperations.Run(op, target, argument, name, runtime);
        return true;
    }
}
