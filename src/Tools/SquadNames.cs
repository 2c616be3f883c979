using System.Globalization;
using System.Text;
using Config;
using Game.Match.Sim;

namespace Tools;

/// <summary>
/// The names of the shipped clubs' players, made from our own name lists (content/names): for each club of the club
/// table, in the order of its ID, eleven names drawn by a generator seeded with the club's ID, each a family name and
/// a given name, none used by a club before it or twice in the club. The same lists give the same names on every
/// build, and a club added later changes none of the clubs before it. Chinese tables get the characters, the others
/// the pinyin.
/// </summary>
public static class SquadNames
{
    public const string Folder = "names";
    public const string FamilyFile = Folder + "/surnames.txt";
    public const string GivenFile = Folder + "/given.txt";

    public sealed record Name(int PlayerId, string Chinese, string Pinyin);

    private sealed record Entry(string Chinese, string Pinyin);

    /// <summary>Every shipped player's name, by club then squad slot.</summary>
    public static List<Name> Make(ContentBuildContext context, Table table)
    {
        var family = ReadList(context, FamilyFile);
        var given = ReadList(context, GivenFile);
        var used = new HashSet<string>(StringComparer.Ordinal);
        var names = new List<Name>();
        foreach (var club in table.Club.OrderBy(c => c.ID))
        {
            ulong state = 0x9E3779B97F4A7C15UL ^ (ulong)(uint)club.ID;
            for (int slot = 0; slot < SquadRatings.Size; slot++)
            {
                for (int tries = 0; ; tries++)
                {
                    if (tries > 10000) throw new ContentBuildException($"{FamilyFile}, {GivenFile}: too few names for club {club.ID}'s squad; add names to the lists");
                    var f = family[(int)(Next(ref state) % (ulong)family.Count)];
                    var g = given[(int)(Next(ref state) % (ulong)given.Count)];
                    if (!used.Add(f.Chinese + g.Chinese)) continue;
                    names.Add(new Name(ClubSquads.PlayerId(club.ID, slot), f.Chinese + g.Chinese, f.Pinyin + " " + g.Pinyin));
                    break;
                }
            }
        }
        return names;
    }

    /// <summary>The lines a table of the language gets: the name keys with the characters for Chinese, the pinyin for any other.</summary>
    public static string Lines(IEnumerable<Name> names, bool chinese, string newline)
    {
        var sb = new StringBuilder();
        foreach (var n in names) sb.Append(ClubSquads.NameKey(n.PlayerId)).Append(',').Append(chinese ? n.Chinese : n.Pinyin).Append(newline);
        return sb.ToString();
    }

    // A list file: "# comment" and blank lines skipped, else the characters, a tab and the pinyin.
    private static List<Entry> ReadList(ContentBuildContext context, string rel)
    {
        var path = context.SourcePath(rel);
        if (!File.Exists(path)) throw new ContentBuildException($"{rel}: the name list is missing");
        var list = new List<Entry>();
        var lines = File.ReadAllLines(path, Encoding.UTF8);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            string at = string.Create(CultureInfo.InvariantCulture, $"{rel}: line {i + 1}");
            if (cells.Length != 2 || cells[0].Length == 0 || cells[1].Length == 0)
                throw new ContentBuildException($"{at}: expected the characters, a tab and the pinyin");
            foreach (var cell in cells)
                if (cell.Any(ch => char.IsDigit(ch) || ch is ',' or '*' or '^' or '@'))
                    throw new ContentBuildException($"{at}: \"{cell}\" holds a digit or one of , * ^ @, which a shown name or the text table cannot carry");
            list.Add(new Entry(cells[0], cells[1]));
        }
        if (list.Count == 0) throw new ContentBuildException($"{rel}: no names");
        return list;
    }

    // SplitMix64: a fixed sequence for a seed on every machine.
    private static ulong Next(ref ulong state)
    {
        unchecked
        {
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
