/*
 * Compares the bridged ScriptState with a plain KeraLua state on identical Lua source. Setup first
 * redirects C's stdout, then compiles three loop bodies in both states through the shared Source
 * template. The bridged functions are kept as LuaFunction handles, the bare ones as registry
 * references that RunBare pushes and calls. Cleanup closes both states before it puts stdout back.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Game.Bindings;

namespace Bench;

/// <summary>
/// Script loops that print and format numbers, per call: the bridged state against a bare Lua 5.4 state running
/// the same loop with its own library. Each benchmark runs <see cref="N"/> calls in one Lua loop.
/// </summary>
[MemoryDiagnoser]
public class LuaLibraryBenchmarks
{
    /// <summary>
    /// Goes into both the Lua loop and OperationsPerInvoke, so the reported time stays per call
    /// when it changes.
    /// </summary>
    private const int N = 1000;

    private const string PrintBody = "print(i, i / 2, 'name')";
    private const string FormatBody = "s = string.format('%d: %s = %.2f', i, 'name', i / 3)";
    /// <summary>
    /// In Lua 5.4 the / operator gives a float even for integers, so '%s' formats 0.5 for i = 1 and
    /// 1.0 for i = 2.
    /// </summary>
    private const string FloatTextBody = "s = string.format('%s', i / 2)";

    private ScriptState _state = null!;
    private KeraLua.Lua _bare = null!;
    private LuaFunction _print = null!, _format = null!, _floatText = null!;
    private int _barePrint, _bareFormat, _bareFloatText;
    private CStdoutToNull? _quiet;

    [GlobalSetup]
    public void Setup()
    {
        // print writes to C's stdout; the host reads this process's output, so that stream goes to /dev/null.
        _quiet = new CStdoutToNull();
        _state = new ScriptState();
        _print = Loop(PrintBody);
        _format = Loop(FormatBody);
        _floatText = Loop(FloatTextBody);

        _bare = new KeraLua.Lua(openLibs: true);
        _barePrint = BareLoop(PrintBody);
        _bareFormat = BareLoop(FormatBody);
        _bareFloatText = BareLoop(FloatTextBody);
    }

    /// <summary>
    /// The chunk returns a closure, so compiling happens once in Setup. The bodies assign to the
    /// local s, not to a global.
    /// </summary>
    private static string Source(string body) => $"return function() local s for i = 1, {N} do {body} end return s end";

    private LuaFunction Loop(string body) => (LuaFunction)_state.DoString(Source(body))[0]!;

    private int BareLoop(string body)
    {
        // KeraLua's DoString returns true on failure and leaves the message on top of the stack.
        if (_bare.DoString(Source(body))) throw new InvalidOperationException(_bare.ToString(-1, false));
        // Ref pops the function and stores it in the registry, which keeps it from being
        // collected.
        return _bare.Ref(KeraLua.LuaRegistry.Index);
    }

    private void RunBare(int function)
    {
        // Pushes the function for PCall, which consumes it. Asking for zero results drops the
        // returned s, so the stack stays level over many runs.
        _bare.RawGetInteger(KeraLua.LuaRegistry.Index, function);
        if (_bare.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_bare.ToString(-1, false));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _state.Dispose();
        _bare.Dispose();
        _quiet?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N)]
    public void PrintThreeValues() => _state.Invoke(_print);

    [Benchmark(OperationsPerInvoke = N)]
    public void PrintThreeValuesBare54() => RunBare(_barePrint);

    [Benchmark(OperationsPerInvoke = N)]
    public void FormatMixed() => _state.Invoke(_format);

    [Benchmark(OperationsPerInvoke = N)]
    public void FormatMixedBare54() => RunBare(_bareFormat);

    [Benchmark(OperationsPerInvoke = N)]
    public void FormatFloatAsText() => _state.Invoke(_floatText);

    [Benchmark(OperationsPerInvoke = N)]
    public void FormatFloatAsTextBare54() => RunBare(_bareFloatText);

    /// <summary>Points C's stdout (glibc's global FILE pointer) at /dev/null; .NET's console keeps its own handle.</summary>
    private sealed class CStdoutToNull : IDisposable
    {
        private readonly IntPtr _slot, _saved, _null;

        [DllImport("libc", EntryPoint = "fopen")]
        private static extern IntPtr FOpen(string path, string mode);

        [DllImport("libc", EntryPoint = "fclose")]
        private static extern int FClose(IntPtr file);

        public CStdoutToNull()
        {
            IntPtr libc = NativeLibrary.Load("libc.so.6");
            // The symbol is the address of the variable that holds the FILE pointer, so the stream
            // itself is one read further on.
            if (!NativeLibrary.TryGetExport(libc, "stdout", out _slot))
                throw new PlatformNotSupportedException("the print benchmarks need glibc's stdout symbol");
            // Opened before the swap, so a failure here leaves stdout as it was.
            _null = FOpen("/dev/null", "w");
            if (_null == IntPtr.Zero) throw new IOException("cannot open /dev/null");
            _saved = Marshal.ReadIntPtr(_slot);
            Marshal.WriteIntPtr(_slot, _null);
        }

        public void Dispose()
        {
            // Restored before the close, so stdout never points at a closed stream.
            Marshal.WriteIntPtr(_slot, _saved);
            FClose(_null);
        }
    }
}
