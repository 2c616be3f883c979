/*
 * Damages copies of the real table file in 100,000 seeded ways and checks that a read gives a
 * table or its own error. One copy in ten is the whole file and goes through ConfigLoader.Read;
 * the others are the body after the header and go through ReadBody, so their damage reaches the
 * decoder. The workers share only the source arrays: each keeps its own buffer and two counters,
 * added to the totals when it ends.
 */
using System.Diagnostics;
using Config;
using Tools.ConfigTables;
using Xunit.Abstractions;

namespace Game.Tests.Data.ConfigTables;

/// <summary>Random damage to the real file: the read may succeed or fail, but only with its own failure, and never half.</summary>
public class TableFuzzTests(ITestOutputHelper output)
{
    private const int Copies = 100_000;
    private const int Seed = 20261230;

    [Fact]
    public void MutatedCopiesOfTheRealFileFailOnlyWithTheReadsOwnFailure()
    {
        var file = TableWriter.Write(ConfigContentTests.BuildRealTable());
        var header = new TableReader(file);
        header.CheckHeader(Table.BuildID);
        int bodyStart = (int)header.Position;
        var body = file[bodyStart..];

        int succeeded = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, Copies, new ParallelOptions { MaxDegreeOfParallelism = 4 }, () => (ok: 0, bad: 0, buffer: new byte[file.Length]), (i, _, state) =>
        {
            // The seed depends on the index alone, so copy i gets the same damage whichever worker
            // takes it, and the seed in a failure message is enough to repeat it.
            var random = new Random(Seed + i);
            bool whole = i % 10 == 0;
            var source = whole ? file : body;
            // A body is shorter than the buffer, so bytes of an earlier copy can remain behind it;
            // the length passed on keeps the reader away from them.
            source.CopyTo(state.buffer, 0);
            int length = Mutate(state.buffer, source.Length, random);
            ConfigLoadResult result;
            try
            {
                result = whole ? ConfigLoader.Read(state.buffer[..length], "fuzz") : ReadBody(state.buffer, length);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException($"copy {i} (seed {Seed + i}) threw {e.GetType().Name}: {e.Message}");
            }
            // Holds for a table without an error or an error without a table; both or neither
            // fails.
            Assert.True(result.Succeeded != (result.Error != null), $"copy {i}: a result is a table or an error");
            return result.Succeeded ? (state.ok + 1, state.bad, state.buffer) : (state.ok, state.bad + 1, state.buffer);
        }, state =>
        {
            Interlocked.Add(ref succeeded, state.ok);
            Interlocked.Add(ref failed, state.bad);
        });
        output.WriteLine($"{Copies} copies of {file.Length} bytes in {clock.ElapsedMilliseconds} ms: {succeeded} read, {failed} refused");
        Assert.Equal(Copies, succeeded + failed);
        // If one count were zero, the damage would have exercised only one of the two outcomes.
        Assert.True(failed > 0 && succeeded > 0);
    }

    /// <summary>The decoder alone (the header check would refuse nearly every damaged body by its checksum).</summary>
    private static ConfigLoadResult ReadBody(byte[] body, int length)
    {
        var table = new Table();
        try
        {
            Table.Deserialize(table, new TableReader(body, length));
            return new ConfigLoadResult("", table, HeaderResult.OK, null);
        }
        catch (TableReadException e)
        {
            return new ConfigLoadResult("", null, HeaderResult.OK, e.Message);
        }
    }

    private static readonly int[] Specials = [-1, 0, 1, 4, int.MaxValue, int.MinValue, -4, 0xA0000, 0x10000, 0x60001, 65536 * 10 + 38];

    /// <summary>One to three edits in place: bit flips, random bytes, special or random int32s, a cut. Returns the new length.</summary>
    private static int Mutate(byte[] bytes, int length, Random random)
    {
        int edits = random.Next(1, 4);
        // A cut can shorten the copy between edits, so the length is tested before each one; above
        // 4, random.Next gets a positive bound and a four-byte write fits.
        for (int e = 0; e < edits && length > 4; e++)
        {
            int at = random.Next(length - 4);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                // Rounds down to a multiple of four (7 becomes 4), so a special value replaces one
                // aligned int32; the next case writes at any offset.
                case 2: BitConverter.TryWriteBytes(bytes.AsSpan(at & ~3, 4), Specials[random.Next(Specials.Length)]); break;
                case 3: BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), random.Next(int.MinValue, int.MaxValue)); break;
                default: length = random.Next(length); break;
            }
        }
        return length;
    }
}
