using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>The fuzz tests run one at a time, each on a few threads of its own, beside nothing else of the suite.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string Name = "Reader fuzz";
}

/// <summary>What a reader made of one damaged copy: it read it, or refused it in its documented way.</summary>
public enum Outcome { Read, Refused }

/// <summary>
/// A reader of outside input under fuzz: real content to damage, how the reader takes one copy (any exception that
/// leaves <see cref="Read"/> is a fault: the documented refusals are caught inside it), and its limits.
/// </summary>
public sealed class FuzzTarget(string name, IReadOnlyList<byte[]> corpus, Func<byte[], Random, Outcome> read)
{
    public string Name { get; } = name;
    public IReadOnlyList<byte[]> Corpus { get; } = corpus;

    /// <summary>Reads one copy; the generator is the copy's own, for any further seeded choice the reader needs.</summary>
    public Func<byte[], Random, Outcome> Read { get; } = read;

    public int Copies { get; init; } = 3000;
    public int Seed { get; init; } = 20261231;

    /// <summary>Fragments worth inserting for this format, beside the generic odd bytes.</summary>
    public IReadOnlyList<byte[]> Tokens { get; init; } = [];

    /// <summary>Managed allocation allowed per copy: this many bytes per input byte, plus <see cref="AllocationSlack"/>.</summary>
    public long AllocationPerByte { get; init; } = 64;
    public long AllocationSlack { get; init; } = 4 << 20;

    /// <summary>How long one copy may take before it counts as a hang (generous: CI machines are loaded).</summary>
    public TimeSpan Watchdog { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Runs once on each worker thread before its first copy (an engine context, a scratch folder).</summary>
    public Func<int, IDisposable?>? PerThread { get; init; }

    /// <summary>At most this many edits per copy (text formats keep more copies past their parser with fewer).</summary>
    public int MaxEdits { get; init; } = 4;

    /// <summary>
    /// The byte ranges of a real input that hold its structure (headers, sizes, offsets); half the edits land there,
    /// where one flipped bit changes what the reader does rather than what it reads.
    /// </summary>
    public Func<byte[], IReadOnlyList<(int Start, int Length)>>? Hotspots { get; init; }

    /// <summary>
    /// Applied to half the copies after the damage: sets checksums right again (a zip entry's or a PNG chunk's CRC),
    /// so the damage gets past the check and into the parts of the reader behind it.
    /// </summary>
    public Func<byte[], byte[]>? Repair { get; init; }

    /// <summary>Damage that keeps the format's syntax (see <see cref="Rewrites"/>), used instead of byte edits for half the copies.</summary>
    public Func<byte[], Random, byte[]>? Rewrite { get; init; }

    private IReadOnlyList<(int, int)>[]? _hot;

    /// <summary>The damaged copy number <paramref name="index"/> and its generator, as the run makes it.</summary>
    public (byte[] Input, Random Random) Copy(int index)
    {
        var hot = LazyInitializer.EnsureInitialized(ref _hot, () => [.. Corpus.Select(c => Hotspots?.Invoke(c) ?? [])]);
        var random = new Random(Seed + index);
        int pick = random.Next(Corpus.Count);
        var input = Rewrite != null && random.Next(2) == 0
            ? Rewrite(Corpus[pick], random)
            : Mutator.Mutate(Corpus[pick], random, Corpus, Tokens, hot[pick], MaxEdits);
        if (Repair != null && random.Next(2) == 0) input = Repair(input);
        return (input, random);
    }
}

/// <summary>Runs a target's copies on a few threads with a watchdog and an allocation check per copy.</summary>
public static class FuzzRunner
{
    private const int MaxFaults = 8;

    public static void Run(FuzzTarget target, ITestOutputHelper output)
    {
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var faults = new ConcurrentQueue<string>();
        var started = new long[workers];            // timestamp of each worker's current copy, 0 when idle
        var current = new int[workers];
        int read = 0, refused = 0;
        long largest = 0;
        var clock = Stopwatch.StartNew();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            threads[w] = new Thread(() =>
            {
                using var state = target.PerThread?.Invoke(worker);
                for (int i = worker; i < target.Copies && faults.Count < MaxFaults; i += workers)
                {
                    var (input, random) = target.Copy(i);
                    Volatile.Write(ref current[worker], i);
                    Volatile.Write(ref started[worker], Stopwatch.GetTimestamp());
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    try
                    {
                        if (target.Read(input, random) == Outcome.Read) Interlocked.Increment(ref read);
                        else Interlocked.Increment(ref refused);
                    }
                    catch (Exception e)
                    {
                        faults.Enqueue($"copy {i} (seed {target.Seed + i}, {input.Length} bytes) threw {e.GetType().Name}: {Shorten(e.Message)}\n{e.StackTrace}");
                    }
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    long allowed = target.AllocationPerByte * input.Length + target.AllocationSlack;
                    if (allocated > allowed)
                        faults.Enqueue($"copy {i} (seed {target.Seed + i}, {input.Length} bytes) allocated {allocated} bytes, more than the {allowed} allowed");
                    InterlockedMax(ref largest, allocated);
                    Volatile.Write(ref started[worker], 0);
                }
            }, maxStackSize: 16 << 20) { IsBackground = true, Name = $"fuzz {target.Name} {w}" };
            threads[w].Start();
        }

        // The watchdog: a copy that runs too long fails the test; its thread is left behind as a background thread.
        long limit = (long)(target.Watchdog.TotalSeconds * Stopwatch.Frequency);
        while (threads.Any(t => t.IsAlive))
        {
            // A thread may end between the test above and this look-up.
            threads.FirstOrDefault(t => t.IsAlive)?.Join(100);
            for (int w = 0; w < workers; w++)
            {
                long s = Volatile.Read(ref started[w]);
                if (s != 0 && Stopwatch.GetTimestamp() - s > limit)
                {
                    int i = Volatile.Read(ref current[w]);
                    Assert.Fail($"{target.Name}: copy {i} (seed {target.Seed + i}) has run for more than {target.Watchdog.TotalSeconds} s");
                }
            }
        }

        output.WriteLine($"{target.Name}: {target.Copies} damaged copies of {target.Corpus.Count} real inputs in {clock.ElapsedMilliseconds} ms on {workers} threads: " +
                         $"{read} read, {refused} refused, {faults.Count} faults; largest allocation {largest} bytes");
        Assert.True(faults.IsEmpty, $"{target.Name}:\n" + string.Join("\n\n", faults));
        Assert.True(refused > 0, $"{target.Name}: no damaged copy was refused (the damage misses the reader)");
        Assert.True(read > 0, $"{target.Name}: no copy was read (the real content itself is refused)");
    }

    private static string Shorten(string s) => s.Length <= 400 ? s : s[..400] + "…";

    private static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}

/// <summary>Seeded damage to real input: bit flips, odd bytes and numbers, cuts, deletions, repeats, splices, tokens.</summary>
public static class Mutator
{
    private static readonly long[] Numbers =
    [
        0, 1, -1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x1000, 0x4000, 0x7FFFFFFF,
        unchecked((int)0x80000000), unchecked((int)0xFFFFFFFF), 1 << 30, 1 << 20, 16384, 4096,
    ];

    /// <summary>Odd encodings: invalid and overlong UTF-8, an encoded surrogate, BOM, NUL, line ends, escapes.</summary>
    private static readonly byte[][] OddBytes =
    [
        [0xB5], [0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0xEF, 0xBB, 0xBF], [0], [(byte)'\r'], [(byte)'\n'],
        [0xFF, 0xFE], [0xE4, 0xB9], .. Utf8(@"\ud800", @"\udfff", @"\u0000", "\\", "\"", "%", "\x1bLua"),
    ];

    public static byte[][] Utf8(params string[] texts) => [.. texts.Select(Encoding.UTF8.GetBytes)];

    public static byte[] Mutate(byte[] source, Random r, IReadOnlyList<byte[]> corpus, IReadOnlyList<byte[]> tokens,
        IReadOnlyList<(int Start, int Length)>? hotspots = null, int maxEdits = 4)
    {
        hotspots ??= [];
        var b = new List<byte>(source);
        int edits = r.Next(1, maxEdits + 1);
        for (int e = 0; e < edits; e++)
        {
            int at = b.Count == 0 ? 0 : r.Next(b.Count);
            if (hotspots.Count > 0 && r.Next(2) == 0)
            {
                var (start, length) = hotspots[r.Next(hotspots.Count)];
                at = b.Count == 0 ? 0 : Math.Min(b.Count - 1, start + r.Next(Math.Max(length, 1)));
            }
            switch (r.Next(11))
            {
                case 0 when b.Count > 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1 when b.Count > 0: b[at] = (byte)r.Next(256); break;
                case 2: Number(b, at, r); break;
                case 3: Cut(b, r); break;
                case 4 when b.Count > 0: b.RemoveRange(at, Math.Min(b.Count - at, Run(r))); break;
                case 5 when b.Count > 0:
                {
                    int from = r.Next(b.Count), n = Math.Min(b.Count - from, Run(r));
                    b.InsertRange(r.Next(b.Count + 1), b.GetRange(from, n));
                    break;
                }
                case 6:
                {
                    var other = corpus[r.Next(corpus.Count)];
                    if (other.Length == 0) break;
                    int from = r.Next(other.Length), n = Math.Min(other.Length - from, Run(r) * 4);
                    if (r.Next(2) == 0) b.InsertRange(at, other.AsSpan(from, n).ToArray());
                    else Overwrite(b, at, other.AsSpan(from, n));
                    break;
                }
                case 7 or 8 when tokens.Count > 0:
                {
                    var t = tokens[r.Next(tokens.Count)];
                    if (r.Next(2) == 0) b.InsertRange(at, t);
                    else Overwrite(b, at, t);
                    break;
                }
                default: b.InsertRange(at, OddBytes[r.Next(OddBytes.Length)]); break;
            }
        }
        return [.. b];
    }

    private static int Run(Random r) => r.Next(4) == 0 ? r.Next(1, 256) : r.Next(1, 17);

    private static void Cut(List<byte> b, Random r)
    {
        if (b.Count == 0) return;
        int keep = r.Next(b.Count);
        b.RemoveRange(keep, b.Count - keep);
    }

    private static void Overwrite(List<byte> b, int at, ReadOnlySpan<byte> with)
    {
        for (int i = 0; i < with.Length; i++)
        {
            if (at + i < b.Count) b[at + i] = with[i];
            else b.Add(with[i]);
        }
    }

    /// <summary>A special or random number over 2 or 4 bytes, either byte order; as decimal digits a third of the time.</summary>
    private static void Number(List<byte> b, int at, Random r)
    {
        long v = r.Next(3) == 0 ? r.NextInt64(int.MinValue, (long)uint.MaxValue + 1) : Numbers[r.Next(Numbers.Length)];
        switch (r.Next(3))
        {
            case 0:
                Overwrite(b, at, Encoding.ASCII.GetBytes(v.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return;
            case 1:
            {
                Span<byte> two = [(byte)v, (byte)(v >> 8)];
                if (r.Next(2) == 0) two.Reverse();
                Overwrite(b, at, two);
                return;
            }
            default:
            {
                Span<byte> four = [(byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24)];
                if (r.Next(2) == 0) four.Reverse();
                Overwrite(b, at, four);
                return;
            }
        }
    }
}
