using Xunit.Abstractions;

namespace Game.Tests.Fuzz;

/// <summary>
/// Seeded damaged copies of real content for every reader of outside files, texts and specs (see <see cref="Readers"/>):
/// read, or refused with the reader's own error; never another exception, a hang, or an allocation far beyond the input.
/// </summary>
public sealed class TextReaderFuzzTests(FuzzContentFixture content, ITestOutputHelper output) : IClassFixture<FuzzContentFixture>
{
    /// <summary>Copies for a hand-run round (FUZZ_COPIES=20000); the committed rounds keep each reader within seconds.</summary>
    internal static int CopiesOr(int copies) =>
        int.TryParse(Environment.GetEnvironmentVariable("FUZZ_COPIES"), out int n) && n > 0 ? n : copies;

    [Theory]
    [MemberData(nameof(Readers.Names), MemberType = typeof(Readers))]
    [MemberData(nameof(Readers.MoreNames), MemberType = typeof(Readers))]
    public void TheReaderReadsOrRefusesEveryDamagedCopy(string name)
    {
        var reader = Readers.Named(name);
        FuzzRunner.Run(new FuzzTarget(reader.Name, reader.Corpus(content), (bytes, _) => reader.ReadIn(content, bytes))
        {
            PerThread = reader.NeedsEngine ? _ => content.Engine() : null,
            Tokens = reader.Tokens,
            Rewrite = reader.Rewrite,
            Copies = CopiesOr(reader.Copies),
            AllocationSlack = reader.AllocationSlack,
        }, output);
    }
}
