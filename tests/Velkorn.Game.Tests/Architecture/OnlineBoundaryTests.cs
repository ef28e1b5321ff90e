/*
 * Scans the assembly that holds both game and online code and fails when a type on one side uses a
 * type on the other outside the allowed places. Each rule passes References two predicates, one
 * choosing the types to scan and one naming forbidden targets. References gathers types from
 * fields, signatures and, through ReferencedTypes, method bodies, and Expand unwraps arrays and
 * generics before the check. A last test proves that the scanner finds a known call and that both
 * sides still have types to scan.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Velkorn.Game.Tests.Architecture;

/// <summary>
/// The game and the online services share one assembly but meet only at agreed places: game code
/// calls the facade, online code reaches the game through its adapters, the menu and the shared
/// helpers. Method bodies are read as IL, so a stray call anywhere is found.
/// </summary>
public class OnlineBoundaryTests
{
    private const string OnlineNamespace = "Velkorn.Online";

    private static readonly HashSet<string> FacadeForGame = new(StringComparer.Ordinal) { "GoogleSdkRuntime" };

    // What online code may use of the game: the adapters, the menu and the helpers every subsystem shares.
    private static bool OnlineMayUse(Type gameType) =>
        gameType.Name.EndsWith("Adapter", StringComparison.Ordinal)
        || gameType.Name is "MenuControl" or "FloatingMessage" or "KeySave" or "JsonHelper" or "SoundControl";

    /// <summary>
    /// The added dot keeps a namespace that merely begins with the same letters out:
    /// "Velkorn.Online.X" counts, "Velkorn.OnlineX" does not.
    /// </summary>
    private static bool IsOnline(Type t) => t.Namespace != null && (t.Namespace == OnlineNamespace || t.Namespace.StartsWith(OnlineNamespace + ".", StringComparison.Ordinal));

    /// <summary>
    /// Types marked as compiler-generated, such as closures, are not targets in their own right.
    /// Their bodies are still scanned, because References selects by the outermost type.
    /// </summary>
    private static bool IsGame(Type t) => t.Assembly == typeof(PoolSpawn).Assembly && !IsOnline(t) && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    /// <summary>
    /// Nested types, including those made for lambdas and iterators, are judged by the top-level
    /// type that contains them.
    /// </summary>
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    // The game's adapters are where the two sides meet: they implement the online services' interfaces.
    private static bool IsGameOutsideAdapters(Type t) => IsGame(t) && !t.Name.EndsWith("Adapter", StringComparison.Ordinal);

    [Fact]
    public void Game_code_reaches_online_services_only_through_the_facade()
    {
        var stray = References(IsGameOutsideAdapters, to => IsOnline(to) && !FacadeForGame.Contains(Outermost(to).Name));
        Assert.True(stray.Count == 0, "Game code uses online types directly:\n" + string.Join("\n", stray));
    }

    [Fact]
    public void Online_code_reaches_the_game_only_through_adapters_the_menu_and_shared_helpers()
    {
        var stray = References(IsOnline, to => IsGame(to) && !OnlineMayUse(Outermost(to)));
        Assert.True(stray.Count == 0, "Online code uses game types directly:\n" + string.Join("\n", stray));
    }

    [Fact]
    public void The_scanner_sees_calls_inside_method_bodies()
    {
        // Guards the guard: this very class calls into the game through the type below.
        var found = ReferencedTypes(typeof(OnlineBoundaryTests).GetMethod(nameof(Probe), BindingFlags.NonPublic | BindingFlags.Static)!);
        Assert.Contains(typeof(PoolSpawn), found);
        // Both sides are found at all, or a moved namespace would leave nothing to check.
        var types = typeof(PoolSpawn).Assembly.GetTypes();
        Assert.Contains(types, t => IsOnline(t) && t.Name == "GoogleSdkRuntime");
        Assert.Contains(types, t => IsGame(t) && t.Name == "GameControl");
    }

    /// <summary>
    /// Never called; the test only reads its body, which must keep naming PoolSpawn.
    /// </summary>
    private static object? Probe() => PoolSpawn.Instance;

    private static List<string> References(Func<Type, bool> from, Func<Type, bool> forbidden)
    {
        var assembly = typeof(PoolSpawn).Assembly;
        // A set, because a member may name the same type many times; the sorting keeps the failure
        // message stable.
        var stray = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // Testing the outermost type brings the bodies of lambdas and async methods under the
            // rule of the class they were written in.
            if (!from(Outermost(type))) continue;
            foreach (var field in type.GetFields(All))
                Check(type, field.Name, field.FieldType);
            foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (method.DeclaringType != type) continue;
                var used = ReferencedTypes(method);
                // Constructors have no return type, so only a MethodInfo adds one.
                if (method is MethodInfo mi) used.Add(mi.ReturnType);
                used.UnionWith(method.GetParameters().Select(p => p.ParameterType));
                foreach (var t in used) Check(type, method.Name, t);
            }
        }
        return stray.ToList();

        void Check(Type owner, string member, Type used)
        {
            // One used type can hide several: a field of type List<X>[] is checked as List<X> and
            // as X.
            foreach (var t in Expand(used))
                if (forbidden(t)) stray.Add($"{Outermost(owner).FullName}.{member} -> {t.FullName}");
        }
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so they are not
    /// reported again for each subclass.
    /// </summary>
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Expand(Type t)
    {
        // Arrays, by-ref and pointer types are replaced by their element type, so the wrapper
        // itself is not returned.
        if (t.HasElementType && t.GetElementType() is { } element)
        {
            foreach (var e in Expand(element)) yield return e;
            yield break;
        }
        yield return t;
        if (!t.IsGenericType) yield break;
        foreach (var arg in t.GetGenericArguments())
            foreach (var e in Expand(arg)) yield return e;
    }

    /// <summary>
    /// Keyed by the signed 16-bit Value of each opcode, the same form that ReferencedTypes builds
    /// from the bytes.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type a method body names: called members' owners, fields, created objects, casts, tokens.</summary>
    private static HashSet<Type> ReferencedTypes(MethodBase method)
    {
        var types = new HashSet<Type>();
        byte[]? il;
        try
        {
            // Abstract and extern methods have no IL body; they end with an empty set, and only
            // their signature is checked.
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (Exception)
        {
            return types;
        }
        if (il == null) return types;
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE introduces a two-byte opcode. For FE 01 the value is 0xFE01, which the cast
            // turns into -511, matching the key in the table.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            // Without the opcode the operand's length is unknown and the next instruction cannot
            // be found, so the scan ends with what it has.
            if (!OpCodesByValue.TryGetValue(value, out var op)) break;
            // Each case must advance by exactly the operand's size, or later operand bytes would
            // be read as opcodes.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch:
                    var count = BitConverter.ToInt32(il, i);
                    // A switch holds a four-byte count and then four bytes per target, so three
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * count;
                    break;
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    try
                    {
                        // Type is itself a MemberInfo, so its case comes first; otherwise a nested
                        // type would be recorded as the type that declares it.
                        switch (module.ResolveMember(token, typeArgs, methodArgs))
                        {
                            case Type t: types.Add(t); break;
                            case MemberInfo m when m.DeclaringType != null: types.Add(m.DeclaringType); break;
                        }
                    }
                    catch (ArgumentException)
                    {
                        // A token of another generic context; not ours to judge.
                    }
                    break;
                // The remaining operand kinds, such as long branches, 32-bit integers, short
                // floats and string tokens, take four bytes.
                default: i += 4; break;
            }
        }
        return types;
    }
}
