/*
 * Guards the dependencies between the game's namespaces by reflection. Faults walks the types of
 * the game assembly, References collects what each one names, and Crosses judges every pair by the
 * feature that its namespace belongs to. To see into method bodies, References has Tokens walk the
 * raw IL and resolves each token it yields. Two further tests check the tools themselves, one the
 * collecting and one the rule, because a collector that found nothing would let the main test
 * pass.
 */
using System.Reflection;
using System.Reflection.Emit;
using Kraw.Game.Shared;

namespace Kraw.Game.Tests.Scenes;

/// <summary>
/// The game's folders keep one boundary: a level (start, menu, levelone...) uses the shared pieces and
/// the engine, never another level, and a shared piece never uses a level. Read off the compiled
/// assembly: every type a game type names in its signatures, its attributes or its method bodies.
/// </summary>
public sealed class FeatureBoundaryTests
{
    private const string Root = "Kraw.Game";

    [Fact]
    public void No_feature_uses_another_level()
    {
        var faults = Faults(typeof(SceneNames).Assembly);
        Assert.True(faults.Count == 0, "Dependencies across the game's features:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_check_sees_a_dependency_in_a_method_body_a_signature_and_a_base_type()
    {
        var found = References(typeof(LevelA.UsesB)).Select(t => t.Name).ToHashSet();
        Assert.Contains(nameof(LevelB.Target), found);
        Assert.Contains(nameof(LevelB.Signature), found);
        Assert.Contains(nameof(LevelB.Base), found);
        Assert.Contains(nameof(LevelB.Constructed), found);
    }

    /// <summary>
    /// The flag says whether the use is a fault. Shared to Rire is one while Rire to Shared is not,
    /// so the rule has a direction.
    /// </summary>
    [Theory]
    [InlineData("Kraw.Game.LevelOne", "Kraw.Game.LevelTwo", true)]
    [InlineData("Kraw.Game.Shared.Kit", "Kraw.Game.Rire", true)]
    [InlineData("Kraw.Game.Rire", "Kraw.Game.Shared.Player", false)]
    [InlineData("Kraw.Game.Shared.Player", "Kraw.Game.Shared.Screens", false)]
    [InlineData("Kraw.Game", "Kraw.Game.Runner", false)]
    [InlineData("Kraw.Game.Story", "Kraw.Engine.Rendering", false)]
    [InlineData("Kraw.Game.Menu", "Kraw.Game.Menu", false)]
    public void A_level_may_use_shared_pieces_and_itself_only(string from, string to, bool crosses) =>
        Assert.Equal(crosses, Crosses(from, to));

    private static List<string> Faults(Assembly game)
    {
        // The sorted set lists a pair once however many members cause it, and keeps the failure
        // message in a stable order.
        var faults = new SortedSet<string>();
        foreach (var type in game.GetTypes())
        foreach (var used in References(type))
            if (Crosses(type.Namespace, used.Namespace))
                faults.Add($"{Outer(type).FullName} uses {Outer(used).FullName}");
        return faults.ToList();
    }

    /// <summary>A feature's name: the namespace segment after the game's root ("LevelOne", "Shared"), or null for the root and anything outside.</summary>
    private static string? Feature(string? ns)
    {
        // The trailing dot matters: it keeps out the root itself and any namespace that merely
        // begins with the same letters.
        if (ns == null || !ns.StartsWith(Root + ".", StringComparison.Ordinal)) return null;
        // For "Kraw.Game.Shared.Player" this leaves "Shared.Player", which is cut at the dot to
        // "Shared"; "Kraw.Game.Rire" leaves "Rire", with no dot to cut at.
        var rest = ns[(Root.Length + 1)..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static bool Crosses(string? from, string? to)
    {
        string? a = Feature(from), b = Feature(to);
        // A null on either side means the root or something outside the game, such as the engine,
        // and neither can be at fault.
        if (a == null || b == null || a == b) return false;
        // The scene list at the root puts every level together; below it, only levels may use shared pieces.
        return b != "Shared";
    }

    /// <summary>
    /// Climbs to the outermost type, so that a use inside a nested type is reported under the class
    /// that contains it.
    /// </summary>
    private static Type Outer(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the visit of the type that declares them.
    /// Reflection needs both an access flag and an instance or static flag, or it returns no
    /// members.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type that <paramref name="type"/> names: its base, interfaces, members' signatures, attributes, and the types its method bodies reach.</summary>
    private static HashSet<Type> References(Type type)
    {
        var found = new HashSet<Type>();
        // Breaks a type down to plain definitions before storing it: List<Foo[]> ends up as List<>
        // and Foo.
        void Add(Type? t)
        {
            if (t == null) return;
            // Arrays, pointers and by-reference types are wrappers, so only the type inside
            // counts.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                // The arguments are followed recursively, as a level's type may appear only inside
                // another type's angle brackets.
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            if (!t.IsGenericParameter) found.Add(t);
        }
        void AddAttributes(IEnumerable<CustomAttributeData> attributes)
        {
            foreach (var a in attributes)
            {
                Add(a.AttributeType);
                // A typeof in an attribute's constructor arrives here as a Type value; other
                // argument values name no type.
                foreach (var arg in a.ConstructorArguments) if (arg.Value is Type t) Add(t);
            }
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        AddAttributes(type.CustomAttributes);
        foreach (var f in type.GetFields(Declared)) { Add(f.FieldType); AddAttributes(f.CustomAttributes); }
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType);
        // Methods and constructors are joined as MethodBase because both have parameters and a
        // body; only MethodInfo has a return type.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            AddAttributes(m.CustomAttributes);
            var body = m.GetMethodBody();
            // Abstract and extern methods have no IL body, so their signature is all there is to
            // read.
            if (body == null) continue;
            foreach (var local in body.LocalVariables) Add(local.LocalType);
            foreach (var token in Tokens(body.GetILAsByteArray()!))
            {
                try
                {
                    // Inside generic code a token can refer to a type parameter, so resolving it
                    // needs the generic arguments of the type and of the method, or null where
                    // there are none.
                    var member = m.Module.ResolveMember(token, type.IsGenericType ? type.GetGenericArguments() : null,
                        m.IsGenericMethod ? m.GetGenericArguments() : null);
                    // A member used in a body counts through the type that declares it, and a
                    // field through its own type as well.
                    switch (member)
                    {
                        case Type t: Add(t); break;
                        case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                        case MethodBase b: Add(b.DeclaringType); break;
                    }
                }
                catch (ArgumentException) { }
            }
        }
        // A type that names itself is no dependency.
        found.Remove(type);
        return found;
    }

    /// <summary>
    /// Keyed by the opcode's numeric value, so that Tokens can look up how long each instruction's
    /// operand is.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The metadata tokens of an IL body's type, field and method operands.</summary>
    private static IEnumerable<int> Tokens(byte[] il)
    {
        // The loop has no step of its own: each pass moves i past one opcode and its operand. A
        // wrong operand length would make every later byte be read out of place.
        for (int i = 0; i < il.Length;)
        {
            // The byte 0xFE opens a two-byte opcode: FE 01 becomes 0xFE01, which as a short is
            // negative, just as OpCode.Value holds it.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok:
                    // The operand is a four-byte metadata token, handed out before i moves past
                    // it.
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one four-byte offset for each target, so
                    // three targets take 4 + 4 * 3 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // The remaining operand kinds, among them long branches, 32-bit integers, short
                // floats and strings, take four bytes.
                default: i += 4; break;
            }
        }
    }

    // Two stand-in levels: UsesB reaches LevelB's types every way a script can.
    public static class LevelB
    {
        public class Base { }
        public class Signature { }
        public class Constructed { }
        public static class Target { public static int Value() => 1; }
    }

    public static class LevelA
    {
        public class UsesB : LevelB.Base
        {
            /// <summary>
            /// Target and Constructed appear only in this body, so the test can find them only by
            /// way of the IL; Signature comes from the parameter and Base from the class line.
            /// </summary>
            public int Run(LevelB.Signature? signature) => LevelB.Target.Value() + (new LevelB.Constructed() == null ? 0 : 1);
        }
    }
}
