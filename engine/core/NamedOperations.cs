using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Kraw.Engine;

/// <summary>
/// The one compiler of operations named by string, for named messages, delayed calls and the
/// interface's controls alike: an operation of a component's type (public or private, declared
/// on it or a base type) with no parameter or one of a given type, compiled once per type, name
/// and parameter type and kept. An operation that returns a routine is started as a timed
/// sequence on its component.
/// </summary>
internal static class NamedOperations
{
    private static readonly Dictionary<(Type Type, string Name, Type? Parameter), Func<Component, object?, object?>?> Compiled = new();

    /// <summary>The compiled call of the named operation, or null when the type has none.</summary>
    public static Func<Component, object?, object?>? Find(Type type, string name, Type? parameter = null)
    {
        lock (Compiled)
        {
            if (Compiled.TryGetValue((type, name, parameter), out var found)) return found;
            found = Compile(type, name, parameter);
            Compiled[(type, name, parameter)] = found;
            return found;
        }
    }

    /// <summary>Calls it and starts a returned routine; a script error goes to the runtime's error policy.</summary>
    public static void Run(Func<Component, object?, object?> operation, Component target, object? argument, string name, Runtime runtime)
    {
        try
        {
            if (operation(target, argument) is IEnumerator routine) target.StartSequence(routine);
        }
        catch (Exception e)
        {
            runtime.ReportScriptError(target, name, e);
        }
    }

    private static Func<Component, object?, object?>? Compile(Type type, string name, Type? parameter)
    {
        var parameters = parameter == null ? Type.EmptyTypes : new[] { parameter };
        MethodInfo? method = null;
        for (var t = type; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
        if (method == null) return null;
        var target = Expression.Parameter(typeof(Component), "target");
        var argument = Expression.Parameter(typeof(object), "argument");
        var args = parameter == null ? Array.Empty<Expression>() : new Expression[] { Expression.Convert(argument, parameter) };
        var call = Expression.Call(Expression.Convert(target, type), method, args);
        Expression body = method.ReturnType == typeof(void)
            ? Expression.Block(call, Expression.Constant(null, typeof(object)))
            : Expression.Convert(call, typeof(object));
        return Expression.Lambda<Func<Component, object?, object?>>(body, target, argument).Compile();
    }
}
