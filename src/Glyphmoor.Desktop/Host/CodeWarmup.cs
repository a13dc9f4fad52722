using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// Compiles code ahead of its first call, on whatever thread calls it (nothing compiled here runs).
/// Every plain method of the given assemblies is compiled; then the generic code they call with concrete
/// type arguments (a list of vectors, a dictionary keyed by a tuple of the game's enums, the game's own
/// generic helpers), which no list of the assemblies' methods names, is found by reading the calls in
/// their IL and compiled too, following calls a few levels into such generic code (five: a list's Add
/// reaches its resizing, a dictionary's indexer its key comparer, only that deep), and the static
/// constructors of the framework's generic types met on the way are run. The framework's own plain
/// methods are compiled ahead already and are not followed.
/// </summary>
// Compiles methods that are there (and runs framework static constructors); nothing found here is called.
// In a trimmed release what the trimmer removed is simply not found.
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Best-effort compiling of the methods that exist.")]
[UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "Best-effort compiling of the methods that exist.")]
[UnconditionalSuppressMessage("Trimming", "IL2059", Justification = "Best-effort compiling of the methods that exist.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Best-effort compiling of the methods that exist.")]
public static class CodeWarmup
{
    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const int FollowDepth = 5;

    private static readonly OpCode[] OneByte = new OpCode[256];
    private static readonly OpCode[] TwoByte = new OpCode[256];

    static CodeWarmup()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.GetValue(null) is not OpCode op) continue;
            ushort v = (ushort)op.Value;
            if (op.Size == 1) OneByte[v & 0xFF] = op;
            else if ((v >> 8) == 0xFE) TwoByte[v & 0xFF] = op;
        }
    }

    /// <summary>Compiles the assemblies' methods and the generic code they call; returns how many methods were compiled.</summary>
    public static int Prepare(params Assembly[] assemblies)
    {
        var seen = new HashSet<MethodBase>();
        var initialised = new HashSet<Type>();
        var calls = new List<MethodBase>();
        int count = 0;
        foreach (var asm in assemblies)
        {
            foreach (var type in TypesOf(asm))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters) continue;
                    count += Compile(m) ? 1 : 0;
                    count += Follow(m, seen, initialised, calls, FollowDepth);
                }
            }
        }
        return count;
    }

    /// <summary>
    /// Compiles the plain methods of the given types only (no generic code followed): quick enough to run
    /// while the window opens, for what the first frame needs.
    /// </summary>
    public static int PreparePlain(IEnumerable<Type> types)
    {
        int count = 0;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                if (!m.IsAbstract && !m.ContainsGenericParameters) count += Compile(m) ? 1 : 0;
        }
        return count;
    }

    /// <summary>
    /// Builds the marshalling stubs of an assembly's native imports (made on first call otherwise: the
    /// save's statement bindings had theirs built in the frame that opens the game scene). Call it only
    /// after the native library is set up, as the first call would find it; returns how many were linked.
    /// </summary>
    public static int LinkNativeCalls(Assembly assembly)
    {
        int count = 0;
        foreach (var type in TypesOf(assembly))
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All))
            {
                if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
                try { System.Runtime.InteropServices.Marshal.Prelink(m); count++; }
                catch (Exception) { /* not linkable ahead; the first call links it, or reports why not */ }
            }
        }
        return count;
    }

    private static int Follow(MethodBase caller, HashSet<MethodBase> seen, HashSet<Type> initialised, List<MethodBase> scratch, int depth)
    {
        if (depth == 0) return 0;
        int start = scratch.Count;
        CallsIn(caller, scratch);
        int count = 0;
        for (int i = start; i < scratch.Count; i++)
        {
            var target = scratch[i];
            if (!IsConcreteGeneric(target) || !seen.Add(target)) continue;
            if (target.DeclaringType is { IsConstructedGenericType: true } owner && initialised.Add(owner)) Initialise(owner);
            count += Compile(target) ? 1 : 0;
            count += Follow(target, seen, initialised, scratch, depth - 1);
        }
        scratch.RemoveRange(start, scratch.Count - start);
        return count;
    }

    /// <summary>
    /// Runs the static constructor of a framework generic type made over the game's types (a list's empty
    /// array, a dictionary key's default comparer, which the framework builds by reflection). Only the
    /// framework's: their static state is their own caches. The game's generic types are left alone, as
    /// their static constructors may touch the game (a singleton registers with the run's reset).
    /// </summary>
    private static void Initialise(Type t)
    {
        if (!IsFramework(t.Assembly)) return;
        try { RuntimeHelpers.RunClassConstructor(t.TypeHandle); }
        catch (Exception) { /* it fails again, and is reported, where the game first uses it */ }
    }

    private static bool IsFramework(Assembly a) => a == typeof(object).Assembly || (a.GetName().Name?.StartsWith("System.", StringComparison.Ordinal) ?? false);

    /// <summary>A method of a constructed generic type, or a generic method with its arguments, all of them concrete.</summary>
    private static bool IsConcreteGeneric(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsAbstract) return false;
        return m.IsGenericMethod || m.DeclaringType is { IsConstructedGenericType: true };
    }

    private static bool Compile(MethodBase m)
    {
        try
        {
            if (m.GetMethodBody() == null) return false;
            // A virtual method that may be recompiled later (overrides, interface methods, an iterator's
            // MoveNext) is only compiled ahead once it has an entry point: asking for its address makes one.
            if (m.IsVirtual) _ = m.MethodHandle.GetFunctionPointer();
            var typeArgs = m.DeclaringType is { IsConstructedGenericType: true } dt ? dt.GetGenericArguments() : Type.EmptyTypes;
            var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : Type.EmptyTypes;
            if (typeArgs.Length + methodArgs.Length == 0) { RuntimeHelpers.PrepareMethod(m.MethodHandle); return true; }
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle, typeArgs.Concat(methodArgs).Select(t => t.TypeHandle).ToArray()); }
            catch (ArgumentException) { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            return true;
        }
        catch (Exception)
        {
            // A method the JIT will not take ahead of time; it compiles on its first call as usual.
            return false;
        }
    }

    /// <summary>The methods <paramref name="m"/>'s IL calls, creates or takes the address of, resolved in its own generic context.</summary>
    internal static void CallsIn(MethodBase m, List<MethodBase> into)
    {
        byte[]? il;
        try { il = m.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception) { return; }
        if (il == null) return;
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            OpCode op;
            byte b = il[pos++];
            if (b == 0xFE)
            {
                if (pos >= il.Length) return;
                op = TwoByte[il[pos++]];
            }
            else op = OneByte[b];
            if (op.Size == 0) return; // not an instruction: stop rather than misread the rest
            int operand = OperandSize(op.OperandType, il, pos);
            if (operand < 0 || pos + operand > il.Length) return;
            if (op.OperandType == OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, pos);
                try
                {
                    if (m.Module.ResolveMethod(token, typeArgs, methodArgs) is MethodBase target) into.Add(target);
                }
                catch (Exception) { /* a call the reflection API cannot resolve here; it is simply not warmed */ }
            }
            pos += operand;
        }
    }

    private static int OperandSize(OperandType t, byte[] il, int pos) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => pos + 4 <= il.Length ? 4 + 4 * BitConverter.ToInt32(il, pos) : -1,
        _ => 4,
    };

    internal static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
