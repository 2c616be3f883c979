/*
 * Expands compact rule files into full table rows. Expand chooses a generator by file name, parses
 * the text into that generator's rule record and lets it append rows to the shared Result and
 * messages to the error list. The area generator also records the pitch size, which the
 * configuration build hands to its lint. Most rule mistakes are added to the list and the work
 * goes on, so rows may be present even when errors are; callers must check the list before using
 * them.
 */
using System.Text.Json;
using Config;

namespace Tools.ConfigTables;

/// <summary>
/// Tables expanded from rule files under config/gen instead of being listed row by row: the pitch areas
/// with their groups, and the property catalogue.
/// </summary>
public static class ConfigGenerators
{
    public const string Folder = "config/gen";

    /// <summary>
    /// Property names are case-sensitive and unknown ones are refused, so a misspelt field becomes
    /// an error instead of a silent default.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// One instance is passed through all the rule files of a build, so Rows grows from call to
    /// call.
    /// </summary>
    public sealed class Result
    {
        public List<SourceRow> Rows { get; } = [];

        /// <summary>Half length and half width (metres) of the pitch the areas tile, when the area rule ran.</summary>
        public (int HalfLength, int HalfWidth)? PitchBase { get; set; }
    }

    /// <summary>
    /// The file name without its extension selects the generator, case-sensitively. Malformed JSON
    /// and unknown fields arrive as JsonException and become one error for that file, so the
    /// remaining files are still expanded.
    /// </summary>
    public static void Expand(string relativePath, string text, Result result, List<string> errors)
    {
        var name = Path.GetFileNameWithoutExtension(relativePath);
        try
        {
            switch (name)
            {
                case "PlayfieldArea": PlayfieldAreas(relativePath, Parse<AreaRule>(text), result, errors); break;
                case "PropertyList": Properties(relativePath, Parse<PropertyRule>(text), result, errors); break;
                default: errors.Add($"{relativePath}: no generator for '{name}' (known: PlayfieldArea, PropertyList)"); break;
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{relativePath}: {e.Message}");
        }
    }

    /// <summary>
    /// Deserialize returns null for a file holding just the JSON word null; throwing JsonException
    /// sends that case down the same error path.
    /// </summary>
    private static T Parse<T>(string text) => JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("empty rule file");

    // ---- pitch areas ----

    public sealed record AreaRule(int HalfLength, int HalfWidth, Dictionary<string, int[][]> Lanes, AreaBand[] Bands, AreaGroup[] Groups);

    /// <summary>A band along the pitch (StartY, Height) cut into the named lanes across it.</summary>
    public sealed record AreaBand(string Name, int StartY, int Height, string Lanes);

    /// <summary>
    /// A named group: in each listed band the listed lanes (1-based), taken in the attacking half
    /// (ids 1..n), its point mirror in the other half, or both.
    /// </summary>
    public sealed record AreaGroup(int ID, string Name, string Half, Dictionary<string, int[]> Cells, int[]? RoleID, string? Icon);

    private static void PlayfieldAreas(string where, AreaRule rule, Result result, List<string> errors)
    {
        var areaTable = ConfigSchemaInfo.Find("PlayfieldArea")!;
        var groupTable = ConfigSchemaInfo.Find("PlayfieldAreaDefine")!;
        // Lets groups name an area by band and 1-based lane without knowing its ID.
        var cellIds = new Dictionary<(string Band, int Lane), int>();
        var half = new List<PlayfieldAreaDefine>();
        foreach (var band in rule.Bands)
        {
            if (!rule.Lanes.TryGetValue(band.Lanes, out var lanes))
            {
                errors.Add($"{where}: band {band.Name} names unknown lanes '{band.Lanes}'");
                continue;
            }
            // Holds the running right edge of the lanes. Lanes [0,20], [20,28], [48,20] move it to
            // 20, 48 and 68, which fits a HalfWidth of 34.
            int across = 0;
            for (int l = 0; l < lanes.Length; l++)
            {
                if (lanes[l].Length != 2 || lanes[l][0] != across)
                    errors.Add($"{where}: lane {l + 1} of '{band.Lanes}' must be [start, width] starting where the previous ended ({across})");
                across = lanes[l][0] + lanes[l][^1];
                var area = new PlayfieldAreaDefine
                {
                    ID = half.Count + 1,
                    StartX = lanes[l][0],
                    StartY = band.StartY,
                    Width = lanes[l][^1],
                    Height = band.Height,
                };
                // IDs follow the order of bands and then lanes, so reordering bands in the rule
                // file renumbers the areas; groups follow because they look IDs up here.
                cellIds[(band.Name, l + 1)] = area.ID;
                half.Add(area);
            }
            if (across != 2 * rule.HalfWidth) errors.Add($"{where}: lanes '{band.Lanes}' cover {across} m, the pitch is {2 * rule.HalfWidth} m wide");
        }
        int total = 2 * half.Count;
        // Pairs each area with its counterpart at the other end of the ID range. With 15 areas in
        // the half, 1 pairs with 30 and 15 with 16, and applying it twice gives the first ID back.
        int Mirror(int id) => total + 1 - id;
        var all = new PlayfieldAreaDefine[total];
        foreach (var a in half)
        {
            // The half fills the lower slots and the mirrors the upper ones, so no slot of the
            // array stays null.
            all[a.ID - 1] = a;
            // Turns the area by half a turn about the pitch centre. The size is subtracted as well
            // because the start is the low corner: on a pitch 68 wide and 104 long, an area at (0,
            // 80) sized 20 by 10 lands at (48, 14).
            all[Mirror(a.ID) - 1] = new PlayfieldAreaDefine
            {
                ID = Mirror(a.ID),
                StartX = 2 * rule.HalfWidth - a.StartX - a.Width,
                StartY = 2 * rule.HalfLength - a.StartY - a.Height,
                Width = a.Width,
                Height = a.Height,
            };
        }
        foreach (var a in all)
        {
            a.Name = "A" + a.ID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            result.Rows.Add(new SourceRow(areaTable, a, where));
        }
        result.PitchBase = (rule.HalfLength, rule.HalfWidth);

        foreach (var g in rule.Groups)
        {
            var attack = new List<int>();
            // The IDs are sorted afterwards, so ordering the bands by name affects only the order
            // of the error messages.
            foreach (var (band, lanes) in g.Cells.OrderBy(c => c.Key, StringComparer.Ordinal))
                foreach (var lane in lanes)
                {
                    if (cellIds.TryGetValue((band, lane), out int id)) attack.Add(id);
                    else errors.Add($"{where}: table PlayfieldAreaDefine, row ID {g.ID}, field Area: no lane {lane} in band '{band}'");
                }
            attack.Sort();
            // Mirroring reverses the order, so a second sort is needed: with 30 areas, 3 and 5
            // become 28 and 26, then 26 and 28. For "both" the joined list still ascends, since
            // the attacking half holds the lower IDs.
            var defence = attack.Select(Mirror).OrderBy(x => x).ToList();
            var ids = g.Half switch
            {
                "attack" => attack,
                "defence" => defence,
                "both" => [.. attack, .. defence],
                _ => null,
            };
            // An unknown half drops this group only; later groups are still checked.
            if (ids == null)
            {
                errors.Add($"{where}: table PlayfieldAreaDefine, row ID {g.ID}: half must be attack, defence or both, not '{g.Half}'");
                continue;
            }
            var row = new PlayfieldAreaDefineDefine { ID = g.ID, Name = g.Name, Icon = g.Icon ?? "" };
            row.Area.AddRange(ids);
            if (g.RoleID != null) row.RoleID.AddRange(g.RoleID);
            result.Rows.Add(new SourceRow(groupTable, row, where));
        }
    }

    // ---- property catalogue ----

    /// <summary>The stat names by slot (from 1), the families that repeat them, and the stat group of each white slot.</summary>
    public sealed record PropertyRule(string[] White, string[] Green, PropertyFamily[] Families, Dictionary<string, int[]> WhiteStatType);

    /// <summary>
    /// FirstId is the ID of the family's slot 1. Stats chooses the white or green name list, and a
    /// null StatType means it is looked up by slot.
    /// </summary>
    public sealed record PropertyFamily(int FirstId, string Stats, int PropertyType, int? StatType);

    private static void Properties(string where, PropertyRule rule, Result result, List<string> errors)
    {
        var table = ConfigSchemaInfo.Find("PropertyList")!;
        var rows = new List<PropertyListDefine>();
        // Maps a slot to its stat group. TryAdd keeps the first group when a slot is listed twice
        // and reports the second.
        var group = new Dictionary<int, int>();
        foreach (var (type, slots) in rule.WhiteStatType)
            foreach (var slot in slots)
                if (!group.TryAdd(slot, int.Parse(type, System.Globalization.CultureInfo.InvariantCulture)))
                    errors.Add($"{where}: white stat {slot} is in two stat groups");
        foreach (var family in rule.Families)
        {
            var names = family.Stats switch { "white" => rule.White, "green" => rule.Green, _ => null };
            if (names == null)
            {
                errors.Add($"{where}: family at {family.FirstId}: stats must be white or green, not '{family.Stats}'");
                continue;
            }
            for (int n = 1; n <= names.Length; n++)
            {
                // Slots count from 1, so a family with FirstId 100 gives slot 3 the ID 102.
                // Without a StatType of its own the family takes the slot's group, or 0 when the
                // slot is in none.
                var row = new PropertyListDefine
                {
                    ID = family.FirstId + n - 1,
                    PropertyName = names[n - 1],
                    PropertyNum = n,
                    NameText = "Prop_" + names[n - 1],
                    PropertyType = family.PropertyType,
                    StatType = family.StatType ?? group.GetValueOrDefault(n),
                };
                rows.Add(row);
            }
        }
        // Sorting across families makes the output independent of their order in the rule file as
        // long as IDs differ; equal IDs keep that order.
        foreach (var row in rows.OrderBy(r => r.ID)) result.Rows.Add(new SourceRow(table, row, where));
    }
}
