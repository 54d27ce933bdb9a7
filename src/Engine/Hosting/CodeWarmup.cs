using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MurmurManor.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on worker threads while the first scene waits, so the frames that
/// build the next scenes do not compile them one by one as they first call them. Besides every plain method this
/// reaches the generic code those methods call with the types they name (a list of a game struct, a dictionary
/// keyed by a game enum, a singleton base over a game class): the runtime's precompiled framework code does not
/// cover such instantiations, so each would be compiled on first use. It follows the calls inside those generic
/// methods too, a few levels deep, and binds the native calls (their marshalling stubs). Headless runs do not need
/// it: their frames take no real time.
/// </summary>
public static class CodeWarmup
{
    private const int MaxDepth = 5;
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>What a finished warm-up did: methods compiled (or found precompiled) and native calls bound.</summary>
    public readonly record struct Result(int Methods, int Generic, int NativeCalls, TimeSpan Took);

    /// <summary>Runs on <paramref name="threads"/> workers; the task ends when all have finished.</summary>
    public static Task<Result> Start(int threads, params Assembly[] assemblies) => Start(threads, assemblies.SelectMany(Types).ToArray());

    /// <summary>The same for the given types only (generic definitions are reached through the calls that name them).</summary>
    public static Task<Result> Start(int threads, IReadOnlyList<Type> all) => Task.Factory.StartNew(() =>
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        var types = all.Where(t => !t.ContainsGenericParameters).ToArray();
        var seen = new HashSet<MethodBase>();
        var methods = 0;
        var generic = 0;
        var native = 0;
        Parallel.ForEach(
            Partitioner(types, Math.Max(1, threads)),
            new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) },
            slice =>
            {
                var pending = new Stack<(MethodBase Method, int Depth)>();
                foreach (var type in slice)
                {
                    foreach (var method in Bodies(type))
                    {
                        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0)
                        {
                            if (Bind(method)) Interlocked.Increment(ref native);
                            continue;
                        }
                        if (Prepare(method)) Interlocked.Increment(ref methods);
                        pending.Push((method, 0));
                        while (pending.Count > 0)
                        {
                            var (m, depth) = pending.Pop();
                            foreach (var callee in Callees(m))
                            {
                                // Plain framework methods come precompiled; plain methods of ours are walked above.
                                if (!IsInstantiation(callee)) continue;
                                lock (seen)
                                {
                                    if (!seen.Add(callee)) continue;
                                }
                                if (Prepare(callee)) Interlocked.Increment(ref generic);
                                if (depth < MaxDepth) pending.Push((callee, depth + 1));
                            }
                        }
                    }
                }
            });
        return new Result(methods, generic, native, started.Elapsed);
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static IEnumerable<Type[]> Partitioner(Type[] types, int parts)
    {
        // Interleaved, so each worker starts with the assemblies' first types (the first scenes' code is spread).
        for (var p = 0; p < parts; p++)
        {
            var i = p;
            yield return types.Where((_, k) => k % parts == i).ToArray();
        }
    }

    private static Type[] Types(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    private static IEnumerable<MethodBase> Bodies(Type type)
    {
        MethodBase[] all;
        try { all = [.. type.GetMethods(Declared), .. type.GetConstructors(Declared)]; }
        catch (Exception e) when (e is TypeLoadException or FileNotFoundException or BadImageFormatException)
        {
            yield break;
        }
        foreach (var method in all)
        {
            if (method.IsAbstract || method.ContainsGenericParameters) continue;
            yield return method;
        }
    }

    private static bool IsInstantiation(MethodBase m)
        => !m.ContainsGenericParameters && (m.IsGenericMethod || m.DeclaringType is { IsConstructedGenericType: true });

    private static bool Prepare(MethodBase method)
    {
        try
        {
            if (method.IsAbstract || method.GetMethodBody() == null) return false;
            // Asking for the entry point first gives the method one; a method without one yet is not compiled by
            // PrepareMethod, and its first caller would compile it after all.
            _ = method.MethodHandle.GetFunctionPointer();
            var typeArgs = method.DeclaringType is { IsConstructedGenericType: true } t ? t.GetGenericArguments() : [];
            var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : [];
            if (typeArgs.Length + methodArgs.Length == 0) RuntimeHelpers.PrepareMethod(method.MethodHandle);
            else RuntimeHelpers.PrepareMethod(method.MethodHandle, [.. typeArgs.Select(a => a.TypeHandle), .. methodArgs.Select(a => a.TypeHandle)]);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException
                                      or TypeLoadException or MissingMethodException or FileNotFoundException or MemberAccessException)
        {
            // A method that cannot be compiled ahead is compiled when first called, as without this.
            return false;
        }
    }

    private static bool Bind(MethodBase method)
    {
        if (method is not MethodInfo info) return false;
        try
        {
            Marshal.Prelink(info);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or ArgumentException or MarshalDirectiveException
                                      or TypeLoadException or BadImageFormatException or InvalidOperationException)
        {
            // Bound at its first call instead, which reports the same failure to its caller.
            return false;
        }
    }

    /// <summary>The methods a body calls, creates or takes the address of, resolved in its own generic context.</summary>
    private static List<MethodBase> Callees(MethodBase method)
    {
        var found = new List<MethodBase>();
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or BadImageFormatException or TypeLoadException or FileNotFoundException)
        {
            return found;
        }
        if (il == null) return found;
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            if (value == 0xFE && i < il.Length) value = unchecked((short)(0xFE00 | il[i++]));
            if (!OpCodesByValue.TryGetValue(value, out var op)) break;
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                    if (i + 4 > il.Length) return found;
                    var token = BitConverter.ToInt32(il, i);
                    try
                    {
                        if (method.Module.ResolveMethod(token, typeArgs, methodArgs) is { } callee)
                        {
                            found.Add(callee);
                            AddInitializer(callee.DeclaringType, found);
                        }
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException
                                                  or FileNotFoundException or MissingMemberException)
                    {
                        // Not resolvable here (a method of an assembly that is not present): left to its first call.
                    }
                    i += 4;
                    break;
                case OperandType.InlineField:
                    // A static field of a generic type runs that type's initializer, compiled like any method.
                    if (i + 4 > il.Length) return found;
                    try { AddInitializer(method.Module.ResolveField(BitConverter.ToInt32(il, i), typeArgs, methodArgs)?.DeclaringType, found); }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingFieldException
                                                  or FileNotFoundException or MissingMemberException)
                    {
                    }
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    if (i + 4 > il.Length) return found;
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default:
                    i += OperandSize(op.OperandType);
                    break;
            }
        }
        return found;
    }

    private static void AddInitializer(Type? type, List<MethodBase> found)
    {
        if (type is { IsConstructedGenericType: true, ContainsGenericParameters: false } && type.TypeInitializer is { } init) found.Add(init);
    }

    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
