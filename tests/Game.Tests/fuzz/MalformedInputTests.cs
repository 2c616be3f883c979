/*
 * Feeds one reader at a time, chosen by name from Readers, the shared malformed inputs plus
 * truncated copies of its own corpus. All inputs for a reader run in sequence on one dedicated
 * thread, which creates an engine first if the reader needs it. Escaped exceptions and excessive
 * allocation are collected as text, and the test asserts only after the thread has ended, so one
 * run reports every faulty input.
 */
using System.Text;

namespace Game.Tests.Fuzz;

/// <summary>
/// The rule for every reader of outside input: the exceptions its parsers throw are caught inside it and reported as
/// its own error. Each reader takes one shared set of malformed inputs and may only read them or refuse them so.
/// </summary>
public sealed class MalformedInputTests(FuzzContentFixture content) : IClassFixture<FuzzContentFixture>
{
    /// <summary>The shared malformed inputs, by what they are.</summary>
    public static IReadOnlyList<(string What, byte[] Bytes)> Shared { get; } = MakeShared();

    private static List<(string, byte[])> MakeShared()
    {
        static byte[] U(string s) => Encoding.UTF8.GetBytes(s);
        static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));
        return
        [
            ("empty", []),
            ("one space", U(" ")),
            ("invalid UTF-8", [0xC0, 0xAF, 0xFF, 0xFE, (byte)'{', 0xB5, (byte)'}']),
            ("an encoded surrogate", [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"']),
            ("a string with invalid UTF-8", [.. U("{\"name\":\""), 0xC3, 0x28, .. U("\"}")]),
            ("a lone surrogate escape", U("\"\\ud800\"")),
            ("a lone surrogate escape as a value", U("{\"name\":\"\\ud800\",\"a\":[\"\\udfff\"]}")),
            ("a lone surrogate escape as a key", U("{\"\\ud800\":1}")),
            ("NUL escapes", U("{\"a\":\"\\u0000\\u0000\"}")),
            ("deep arrays", U(Repeat("[", 100_000))),
            ("deep objects", U(Repeat("{\"a\":", 20_000))),
            ("deep elements", U(Repeat("<a>", 20_000))),
            ("deep tags", U(Repeat("[b]", 20_000) + Repeat("[/b]", 20_000))),
            ("huge declared numbers", U("{\"width\":2147483647,\"height\":2147483647,\"length\":1e308,\"keys\":[[1e39,1]]}")),
            ("huge declared length", [0x7F, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3]),
            ("huge numbers in text", U("record Time=99999999999999999999\n2147483648 -2147483649 1 99\nend\nRight@0-2147483648,A@2147483646-2147483647")),
            ("a bad XML declaration", U("<?xml version=\"1.0-\"?><Root><Event ID=\"1\" Name=\"a\" Comment=\"b\"/></Root>")),
            ("an XML declaration of another encoding", U("<?xml version=\"1.0\" encoding=\"utf-32\"?><Root/>")),
            ("a DTD", U("<!DOCTYPE r [<!ENTITY e \"e\">]><r>&e;</r>")),
            ("a run of one letter", U(new string('a', 1 << 20))),
            ("a run of opening brackets", U(new string('[', 200_000) + "]")),
            ("a run of angle brackets", U(new string('<', 200_000) + ">")),
            ("a run of braces", U(new string('{', 200_000))),
            ("a run of commas", U(new string(',', 200_000))),
            ("a run of line ends", U(new string('\n', 200_000))),
            ("a run of bars", U(new string('|', 200_000))),
            ("a run of digits", U(new string('9', 200_000))),
            ("a run of at signs and dashes", U(Repeat("@-", 100_000))),
        ];
    }

    public static IEnumerable<object[]> Cases => Readers.Names.Concat(Readers.MoreNames);

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheReaderReadsOrRefusesEachMalformedInputWithItsOwnError(string name)
    {
        var reader = Readers.Named(name);
        // ToList makes a new list, so the cut inputs added below belong to this reader and don't
        // leak into the static Shared list.
        var inputs = Shared.ToList();
        // Its own real inputs cut short, at a third and at two thirds.
        foreach (var real in reader.Corpus(content))
        {
            // Integer division rounds down: 10 bytes are cut to 3 and 6, and a one-byte input
            // gives an empty array both times. The range copies, so the corpus array stays whole.
            inputs.Add(("its input cut at a third", real[..(real.Length / 3)]));
            inputs.Add(("its input cut at two thirds", real[..(real.Length * 2 / 3)]));
        }
        var faults = new List<string>();
        // The explicit 16 MiB stack fixes the depth available to the deeply nested inputs. A stack
        // overflow can't be caught in .NET, so a reader that recursed past it would end the test
        // process without adding a fault.
        var thread = new Thread(() =>
        {
            using var engine = reader.NeedsEngine ? content.Engine() : null;
            foreach (var (what, bytes) in inputs)
            {
                // The counter covers the current thread alone, so it must be read on the thread
                // that runs the reader.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try { reader.ReadIn(content, bytes); }
                catch (Exception e) { faults.Add($"{what}: {e.GetType().Name}: {e.Message}"); }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The allowance is 256 bytes per input byte plus 16 MiB: 16,777,216 for the empty
                // input and 285,212,672 for the run of 1,048,576 letters. The long factor keeps
                // the product from overflowing for inputs of 8 MiB and more.
                if (allocated > 256L * bytes.Length + (16 << 20)) faults.Add($"{what}: {allocated} bytes allocated for {bytes.Length}");
            }
        }, maxStackSize: 16 << 20);
        thread.Start();
        thread.Join();
        Assert.True(faults.Count == 0, $"{name}:\n" + string.Join("\n", faults));
    }
}
