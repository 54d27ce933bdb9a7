/*
 * Checks that the types handed to CodeWarmup.Start have their methods compiled before first use,
 * by counting what the JIT compiles on a fresh thread during one call. The theory sets two warmed
 * runners beside two cold controls; the controls must compile something, which shows that a count
 * of zero means something. Both tests await one shared warmup, and the nested types serve as the
 * warmed code, the controls and two native imports.
 */
using System.Runtime.InteropServices;
using MurmurManor.Engine.Hosting;

namespace MurmurManor.Engine.Tests.Diagnostics;

public class CodeWarmupTests
{
    /// <summary>
    /// Lazy starts the warmup at the first await and hands the same task to later cases. ColdPlain,
    /// ColdList and OtherCell stay out of the list, since the controls only work while nothing has
    /// compiled them.
    /// </summary>
    private static readonly Lazy<Task<CodeWarmup.Result>> Warmup =
        new(() => CodeWarmup.Start(2, [typeof(WarmedPlain), typeof(WarmedList), typeof(Cell), typeof(Native)]));

    // Each runner is made here, on the test's thread, so only its Run is met for the first time by the measuring one.
    public static TheoryData<string, Func<Action>, bool> Calls => new()
    {
        { "plain method", () => new WarmedPlain().Run, true },
        { "list of a struct, called through a delegate", () => new WarmedList().Run, true },
        { "plain method not warmed", () => new ColdPlain().Run, false },
        { "list of another struct, not warmed", () => new ColdList().Run, false },
    };

    // Measured on a thread of its own, as the frame thread meets a scene's code.
    [Theory]
    [MemberData(nameof(Calls))]
    public async Task WarmedCodeIsNotCompiledByItsFirstCaller(string what, Func<Action> make, bool warmed)
    {
        await Warmup.Value;
        var call = make();
        long compiled = -1;
        var thread = new Thread(() =>
        {
            // The counter covers the current thread only, so methods compiled elsewhere in the
            // process meanwhile do not disturb the difference.
            var before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            call();
            compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        });
        thread.Start();
        thread.Join();
        if (warmed) Assert.True(compiled == 0, $"{what}: {compiled} methods compiled on first call");
        else Assert.True(compiled > 0, $"{what}: the control should compile on first call");
    }

    [Fact]
    public async Task ANativeCallThatCannotBindLeavesTheWarmupToFinishAndFailsAtItsCall()
    {
        // Native declares two imports, yet one is expected: getpid binds and the missing library
        // does not.
        Assert.Equal(1, (await Warmup.Value).NativeCalls);
        Assert.Throws<DllNotFoundException>(Native.Missing);
    }

    private readonly record struct Cell(int V);
    /// <summary>
    /// Generic code over a struct is compiled per struct, so warming List&lt;Cell&gt; leaves
    /// List&lt;OtherCell&gt; cold.
    /// </summary>
    private readonly record struct OtherCell(int V);

    private static class Native
    {
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int GetPid();

        [DllImport("mm-no-such-library")]
        public static extern void Missing();
    }

    private sealed class WarmedPlain
    {
        public int Last;
        public void Run() => Last = Twice(3);
        private static int Twice(int x) => x * 2;
    }

    // Through a delegate the list's own method is called, as code that cannot inline it (precompiled callers) does.
    private sealed class WarmedList
    {
        private readonly List<Cell> _list = new(4);
        public void Run()
        {
            Action<Cell> add = _list.Add;
            add(new Cell(1));
        }
    }

    private sealed class ColdPlain
    {
        public int Last;
        public void Run() => Last = Thrice(3);
        private static int Thrice(int x) => x * 3;
    }

    private sealed class ColdList
    {
        private readonly List<OtherCell> _list = new(4);
        public void Run()
        {
            Action<OtherCell> add = _list.Add;
            add(new OtherCell(1));
        }
    }
}
