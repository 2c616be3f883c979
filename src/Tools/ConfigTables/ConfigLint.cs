/*
 * Checks the authored configuration rows and appends a message to the caller's list for each
 * problem, so one run can report many. Check groups the rows by table, then tests keys, required
 * rows, list lengths, references and colours through small local readers that fetch a field by
 * name from the row's table description. CheckRoutines continues with the tactic routine tables
 * over the same grouping, and CheckValue judges the text of the named constants. Nothing is
 * returned or changed: a list that has not grown means that no rule was broken.
 */
using System.Globalization;
using Config;

namespace Tools.ConfigTables;

/// <summary>
/// Checks on the authored rows that would otherwise fail at run time: keys, the rows every mode needs,
/// list lengths the consumers index into, the named constants and their formats, references, colours.
/// </summary>
public static class ConfigLint
{
    /// <summary>Parse rule of a named constant's text.</summary>
    public enum ValueRule { Int, IntList, IntPair, Text }

    /// <summary>The constants of table C that code looks up by name, with the form their text must have.</summary>
    public static readonly (string Name, ValueRule Rule)[] Constants =
    [
        ("RealMatchClubBuff", ValueRule.Int), ("RealMatchLeagueBuff", ValueRule.Int), ("FatigueRecovery", ValueRule.Int),
        ("FatigueSkillDamBias", ValueRule.Int), ("FatigueSkillRecBias", ValueRule.Int), ("FatigueSprintBias", ValueRule.Int),
        ("FatigueHasPossessionBias", ValueRule.Int), ("FatigueDamageMinSpeed", ValueRule.Int), ("GoalKeeperCapacityFactor", ValueRule.Int),
        ("GoalKeeperScoreFactor", ValueRule.Int), ("unadaptRole_devalue", ValueRule.Int), ("ShotFatigueValid", ValueRule.Int),
        ("StausThresholdFactor", ValueRule.Int), ("StausQuadraticFactor", ValueRule.Int), ("TeamDefenseFactor", ValueRule.Int),
        ("TeamPercentFactor", ValueRule.Int), ("PersonalDefenseFactor", ValueRule.Int), ("DamegePercentRegion", ValueRule.IntPair),
        ("FormulaParm_401", ValueRule.Int), ("FormulaParm_402", ValueRule.Int), ("FormulaParm_501", ValueRule.Int),
        ("FormulaParm_502", ValueRule.Int), ("FormulaParm_503", ValueRule.Int), ("TeamTacticRoutineStep", ValueRule.Int),
        ("UseTeamTacticRoutineStepMin", ValueRule.Int), ("TeamTacticRoutineStepMax", ValueRule.Int), ("DribbleRoutineTriggerRange", ValueRule.Int),
        ("FrameIndexStrategy", ValueRule.IntList), ("loading_tips_num", ValueRule.Int), ("GameIcon_1", ValueRule.Text),
        ("FunctionSkipMatch", ValueRule.Int), ("SkipMatch", ValueRule.Int),
    ];

    /// <summary>The tactic parameter names, one TeamTacticValue row each.</summary>
    public static readonly string[] TacticValueNames =
    [
        "DribbleCenterMagnet", "DribbleOffensiveness", "OffenseOwnHalfFactor", "DefenseOwnHalfFactor",
        "OffenseSideFocusStrength", "DefenseSideFocusStrength", "OffenseDepthFactor", "DefenseDepthFactor",
        "OffenseWidthFactor", "DefenseWidthFactor", "OffenseMidfieldFocus", "DefenseMidfieldFocus",
        "OffenseMidfieldFocusStrength", "DefenseMidfieldFocusStrength", "OffenseMicroFocusStrength", "DefenseMicroFocusStrength",
    ];

    /// <summary>
    /// The colour words a row may use. Check compares them ignoring case and prints the whole list
    /// in its message, so a name added here is accepted and shown at once.
    /// </summary>
    public static readonly string[] ColourNames =
    [
        "whitedim", "white", "greendim", "green", "bluedim", "blue", "purpledim", "purple",
        "yellowdim", "yellow", "reddim", "red", "orangedim", "orange",
    ];

    /// <summary>
    /// Table and field pairs whose text must be one of ColourNames. Each field must be a single
    /// string, because Check casts it to string. An empty cell is reported as well, since the empty
    /// text is not in the list.
    /// </summary>
    private static readonly (string Table, string Field)[] ColourFields =
    [
        ("PlayerSkillList", "Color"), ("PlayerTechList", "Color"), ("TeamStrategySkill", "Color"),
        ("PlayerBuff", "BuffColor"), ("PlayerRole", "RoleColor"), ("TeamTacticRoutine", "Color"),
    ];

    /// <summary>Rows that a match of any of our modes reads and cannot do without.</summary>
    private static readonly (string Table, int[] Ids, string Why)[] MustRows =
    [
        ("AIConfig", [1], "crossing zones"),
        ("MatchDefine", Enumerable.Range(1, 22).ToArray(), "every MatchDefine_ constant the scripts may pass"),
        ("MatchStatistics", Enumerable.Range(1, 13).ToArray(), "the post-match rating"),
        ("PlayfieldArea", Enumerable.Range(1, 52).ToArray(), "the 52 pitch zones"),
        ("PropertyList", [.. Enumerable.Range(1, 62), .. Enumerable.Range(101, 62), .. Enumerable.Range(201, 34), .. Enumerable.Range(301, 34)], "buffs and formation bonuses"),
        ("PlayerSkillList", [995, 996], "the default skills of every player"),
        ("PlayerTechList", [997, 998, 999], "the default techniques of every player"),
        ("TeamTactic", [1, 2, 3, 10], "the tactics our teams play"),
    ];

    /// <summary>
    /// Runs all checks over the rows of all tables together, since references cross tables. Errors
    /// are only appended, so entries already in the list stay. The base pitch is given in half
    /// sizes; when it is null, the comparison with MatchDefine row 1 is skipped.
    /// </summary>
    public static void Check(IReadOnlyList<SourceRow> rows, (int HalfLength, int HalfWidth)? pitchBase, List<string> errors)
    {
        // Only tables with at least one row get an entry here, which is why the lookups below go
        // through Of.
        var byTable = rows.GroupBy(r => r.Table.ListName).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        // A table without rows gives an empty list, so its per-row checks report nothing. Its
        // absence shows only through the required rows, the named constants and the references
        // into it.
        List<SourceRow> Of(string table) => byTable.TryGetValue(table, out var l) ? l : [];
        // Repeated IDs collapse in the set; the key check below is what reports them.
        HashSet<int> Ids(string table) => Of(table).Select(r => r.Id).ToHashSet();
        // The cast unboxes, so T must be exactly the type the field holds: int for a single
        // number, List<int> for a number list. A field name the table does not have throws instead
        // of adding an error.
        T F<T>(SourceRow r, string field) => (T)r.Table.Field(field)!.Get(r.Row);
        List<int> L(SourceRow r, string field) => F<List<int>>(r, field);

        // keys
        foreach (var (table, list) in byTable)
        {
            // IDs need to be unique only within a table, so each table starts with an empty
            // dictionary. The first row keeps the ID: three rows with ID 7 give two errors, both
            // pointing at the first.
            var seen = new Dictionary<int, SourceRow>();
            foreach (var r in list)
                if (!seen.TryAdd(r.Id, r)) errors.Add(r.Error("ID", $"ID {r.Id} also at {seen[r.Id].Where}"));
        }
        // Rows of these two tables are found by name, so the name is a second key. The comparison
        // is ordinal: names that differ only in case count as two keys.
        foreach (var (table, field) in new[] { ("C", "Variable"), ("TeamTacticValue", "ValueName") })
        {
            var seen = new Dictionary<string, SourceRow>(StringComparer.Ordinal);
            foreach (var r in Of(table))
            {
                var key = F<string>(r, field);
                // An empty name is reported but not stored, so two unnamed rows each get this
                // message and neither is called a duplicate.
                if (key.Length == 0) errors.Add(r.Error(field, "empty; the index needs a name"));
                else if (!seen.TryAdd(key, r)) errors.Add(r.Error(field, $"'{key}' also at {seen[key].Where}"));
            }
        }

        // rows every mode needs
        foreach (var (table, ids, why) in MustRows)
        {
            var have = Ids(table);
            // All gaps of a table go into one message. If TeamTactic holds only rows 1 and 2, the
            // message lists 3 and 10. Rows beyond the required ones are not reported.
            var missing = ids.Where(i => !have.Contains(i)).ToList();
            if (missing.Count > 0) errors.Add($"table {table}: missing row ID {string.Join(", ", missing)} ({why})");
        }
        var constants = new Dictionary<string, SourceRow>(StringComparer.Ordinal);
        // TryAdd keeps the first row of a repeated name, where building the dictionary directly
        // would throw. The repetition itself has been reported by the key check above.
        foreach (var r in Of("C")) constants.TryAdd(F<string>(r, "Variable"), r);
        foreach (var (name, rule) in Constants)
        {
            // Without a row there is no text to test, so the loop goes on to the next constant.
            if (!constants.TryGetValue(name, out var r)) { errors.Add($"table C: missing constant {name} (field Variable)"); continue; }
            // CheckValue gives null for acceptable text, otherwise the reason, which is reported
            // on the constant's row with its name in front.
            var why = CheckValue(F<string>(r, "Value"), rule);
            if (why != null) errors.Add(r.Error("Value", $"{name}: {why}"));
        }
        var tacticValues = Of("TeamTacticValue").Select(r => F<string>(r, "ValueName")).ToHashSet(StringComparer.Ordinal);
        foreach (var name in TacticValueNames)
            if (!tacticValues.Contains(name)) errors.Add($"table TeamTacticValue: missing row with ValueName {name}");

        // match definitions
        foreach (var r in Of("MatchDefine"))
        {
            // These are minimum counts, and longer lists pass.
            if (L(r, "PenaltyPoint").Count < 1) errors.Add(r.Error("PenaltyPoint", "needs at least 1 value (the penalty spot)"));
            if (L(r, "DelayingTrigger").Count < 2) errors.Add(r.Error("DelayingTrigger", "needs at least 2 values"));
            int w = F<int>(r, "FieldWidth"), h = F<int>(r, "FieldHeight");
            // The smaller side decides, and the error names that field. With equal sides, say 18 ×
            // 18, it names FieldHeight.
            if (Math.Min(w, h) < 20) errors.Add(r.Error(w < h ? "FieldWidth" : "FieldHeight", "pitch narrower than 20 m: restart positions fall outside the touch lines"));
            // Half sizes are doubled before comparing: halves of 50 and 30 require a FieldWidth of
            // 100 and a FieldHeight of 60. Only row 1 is bound to the base pitch, and a difference
            // in either side is reported under FieldWidth.
            if (r.Id == 1 && pitchBase is { } b && (w != 2 * b.HalfLength || h != 2 * b.HalfWidth))
                errors.Add(r.Error("FieldWidth", $"row 1 is the base pitch of the areas: {w} × {h} against {2 * b.HalfLength} × {2 * b.HalfWidth}"));
        }

        // tactics
        foreach (var r in Of("TeamTactic"))
            if (L(r, "AIConfig").Count < 16) errors.Add(r.Error("AIConfig", $"{L(r, "AIConfig").Count} values; a team's tactics need 16"));
        foreach (var r in Of("TeamTacticRoleValue"))
        {
            // The count must be exactly 16 here, while the AIConfig list of TeamTactic above may
            // be longer.
            if (L(r, "TacticValue").Count != 16) errors.Add(r.Error("TacticValue", "needs 16 values"));
            // Accepted roles run from 0 to 13.
            if (F<int>(r, "RoleID") is < 0 or >= 14) errors.Add(r.Error("RoleID", "must be a role below 14"));
        }

        // skills, techniques, buffs
        var buffs = Ids("PlayerBuff");
        var properties = Ids("PropertyList");
        var areas = Ids("PlayfieldArea");
        foreach (var table in new[] { "PlayerSkillList", "PlayerTechList", "TeamStrategySkill" })
            foreach (var r in Of(table))
            {
                if (L(r, "Type").Count != 2) errors.Add(r.Error("Type", $"{L(r, "Type").Count} entries; a skill needs exactly 2"));
                // A BuffID of 0 stands for no buff and is not looked up. Each other entry needs a
                // PlayerBuff row, and each missing one gets its own message.
                foreach (var id in L(r, "BuffID"))
                    if (id != 0 && !buffs.Contains(id)) errors.Add(r.Error("BuffID", $"no PlayerBuff row {id}"));
            }
        foreach (var r in Of("TeamTactic"))
        {
            // BuffID is a single number in this table, unlike the lists in the skill tables, so it
            // has to be read as int.
            int id = F<int>(r, "BuffID");
            if (id != 0 && !buffs.Contains(id)) errors.Add(r.Error("BuffID", $"no PlayerBuff row {id}"));
        }
        foreach (var r in Of("PlayerBuff"))
        {
            var ids = L(r, "BuffPropID");
            // The first entry decides whether the buff changes properties at all. An empty list or
            // a first entry of 0 or less skips the pairing and lookup. Once the first is positive
            // every entry is looked up, so 5|0 is reported unless PropertyList has a row 0.
            if (ids.Count > 0 && ids[0] > 0)
            {
                // IDs and values belong together by position, so the two lists must be equally
                // long.
                if (ids.Count != L(r, "BuffPropVal").Count) errors.Add(r.Error("BuffPropVal", $"{L(r, "BuffPropVal").Count} values for {ids.Count} BuffPropID entries"));
                foreach (var p in ids)
                    if (!properties.Contains(p)) errors.Add(r.Error("BuffPropID", $"no PropertyList row {p}"));
            }
            // This stands outside the condition above, so a buff without properties needs its
            // three times too.
            if (L(r, "BuffPropTime").Count != 3) errors.Add(r.Error("BuffPropTime", "needs exactly 3 entries"));
            // Two forms pass: the single value 0, or four values whose last names a property. An
            // empty list is neither and is reported. The lookup of the fourth value runs only when
            // the count is 4, so its index exists.
            var transform = L(r, "PropTransform");
            if (!(transform.Count == 1 && transform[0] == 0) && transform.Count != 4) errors.Add(r.Error("PropTransform", "must be 0 or four values (mode, stat, factor, property)"));
            else if (transform.Count == 4 && !properties.Contains(transform[3])) errors.Add(r.Error("PropTransform", $"no PropertyList row {transform[3]}"));
        }
        foreach (var r in Of("PlayfieldAreaDefine"))
            foreach (var a in L(r, "Area"))
                if (!areas.Contains(a)) errors.Add(r.Error("Area", $"no PlayfieldArea row {a}"));

        // Of and Ids are handed over as delegates, so the routine checks read the same grouped
        // rows.
        CheckRoutines(Of, Ids, errors);

        // colours
        foreach (var (table, field) in ColourFields)
            foreach (var r in Of(table))
            {
                var c = F<string>(r, field);
                // Case is ignored, so "Red" passes as "red".
                if (!ColourNames.Contains(c, StringComparer.OrdinalIgnoreCase)) errors.Add(r.Error(field, $"'{c}' is not a colour name ({string.Join(", ", ColourNames)})"));
            }

        // kits and crests
        foreach (var r in Of("TeamShirt"))
            foreach (var field in new[] { "BaseColor", "ShirtNoColor", "KeeperNoColor" })
            {
                var rgb = L(r, field);
                // The count and the range share one message, so a bad colour is reported once per
                // field however many of its values are wrong.
                if (rgb.Count != 3 || rgb.Any(v => v is < 0 or > 255)) errors.Add(r.Error(field, "must be red, green, blue, each 0 to 255"));
            }
        var shirts = Ids("TeamShirt");
        var pics = Of("UserPic").Select(r => F<string>(r, "Pic")).ToHashSet(StringComparer.Ordinal);
        foreach (var r in Of("Club"))
        {
            // Club 12 needs shirt rows 121, 122 and 123. The missing row belongs to another table,
            // so no field is named and Error leaves that part out.
            for (int k = 1; k <= 3; k++)
                if (!shirts.Contains(r.Id * 10 + k)) errors.Add(r.Error(null, $"no TeamShirt row {r.Id * 10 + k} (home, away and third kit are club × 10 + 1..3)"));
            var pic = F<string>(r, "Pic");
            // The picture is matched by its text against the Pic column of UserPic, not by ID, and
            // case matters.
            if (!pics.Contains(pic)) errors.Add(r.Error("Pic", $"'{pic}' is the Pic of no UserPic row"));
        }
    }

    /// <summary>
    /// Tactic routines: the rows a team's routine list, its step areas and its team buffs name must exist, and the
    /// step parameters the game reports as errors on every test must stay 0.
    /// </summary>
    private static void CheckRoutines(Func<string, List<SourceRow>> of, Func<string, HashSet<int>> ids, List<string> errors)
    {
        // Reads a number list by field name; it casts like the reader in Check and needs a field
        // of that type.
        static List<int> L(SourceRow r, string field) => (List<int>)r.Table.Field(field)!.Get(r.Row);
        var routines = ids("TeamTacticRoutine");
        var groups = ids("TeamTacticRoutineGroup");
        var areaGroups = ids("PlayfieldAreaDefine");
        var strategies = ids("TeamStrategySkill");
        var teamBuffs = ids("TeamBuff");
        foreach (var r in of("TeamTacticRoutineGroup"))
            foreach (var id in L(r, "RoutineID"))
                if (!routines.Contains(id)) errors.Add(r.Error("RoutineID", $"no TeamTacticRoutine row {id}: a team's routine list ends before it"));
        foreach (var r in of("TeamTacticRoutine"))
        {
            var step = L(r, "Step");
            // The area group is the fifth value, index 4, and is read only once the length is
            // known to be 5 to 13. Unlike a BuffID, 0 is not exempt here: it needs a
            // PlayfieldAreaDefine row 0.
            if (step.Count is < 5 or > 13) errors.Add(r.Error("Step", $"{step.Count} values; a routine has 5 to 13 step parameters (the fifth is its area group)"));
            else if (!areaGroups.Contains(step[4])) errors.Add(r.Error("Step", $"step area {step[4]} is no PlayfieldAreaDefine row"));
            // These are zero-based positions, while the message counts from one: index 2 is
            // reported as parameter 3. The bound test is needed because a routine of 5 values has
            // no index 9.
            foreach (int i in new[] { 2, 3, 9 })
                if (i < step.Count && step[i] != 0) errors.Add(r.Error("Step", $"parameter {i + 1} is {step[i]}; it sets no condition and the game reports it on every test, so it must be 0"));
            if (step.Count > 0 && step[0] is < 0 or > 3) errors.Add(r.Error("Step", $"key step kind {step[0]}: 0 any, 1 pass, 2 dribble, 3 shot"));
            // 0, 1 and 2 are accepted without a lookup; other values must be an area group. Only
            // routines with 11 or more values have this parameter.
            if (step.Count > 10 && step[10] is not (0 or 1 or 2) && !areaGroups.Contains(step[10]))
                errors.Add(r.Error("Step", $"target area {step[10]} is no PlayfieldAreaDefine row"));
            // One value alone is rejected: the list is either empty or a complete pair.
            if (L(r, "SlowMotion").Count is not (0 or 2)) errors.Add(r.Error("SlowMotion", "empty, or a duration in ms and a speed in percent"));
            foreach (var id in L(r, "StrategyID"))
                if (!strategies.Contains(id)) errors.Add(r.Error("StrategyID", $"no TeamStrategySkill row {id}"));
        }
        foreach (var r in of("TeamBuff"))
        {
            var from = L(r, "TeamTacticRoutineGroupID");
            var to = L(r, "ChangeTeamTacticRoutineGroupID");
            // Replacements match the groups by position. Three groups accept no replacements or
            // exactly three; two would leave one group without a partner.
            if (to.Count > 0 && to.Count != from.Count)
                errors.Add(r.Error("ChangeTeamTacticRoutineGroupID", $"{to.Count} replacements for {from.Count} groups; empty or one per group"));
            // The field name travels with its list, so an unknown group is reported under the
            // column that holds it.
            foreach (var (field, list) in new[] { ("TeamTacticRoutineGroupID", from), ("ChangeTeamTacticRoutineGroupID", to) })
                foreach (var id in list)
                    if (!groups.Contains(id)) errors.Add(r.Error(field, $"no TeamTacticRoutineGroup row {id}"));
        }
        foreach (var r in of("CoachTacticRoutine"))
        {
            int buff = (int)r.Table.Field("PerfectBuff")!.Get(r.Row)!;
            // Only a positive number is taken as a reference; 0 and below are not looked up.
            if (buff > 0 && !teamBuffs.Contains(buff)) errors.Add(r.Error("PerfectBuff", $"no TeamBuff row {buff}"));
        }
    }

    /// <summary>
    /// Returns null when the text fits the rule, otherwise the reason without the constant's name,
    /// which the caller adds. For example, "3|4|5" passes as IntList but fails as IntPair, and
    /// "3|x" fails as both.
    /// </summary>
    private static string? CheckValue(string text, ValueRule rule)
    {
        // Only an optional leading sign and digits pass. Spaces, decimal points and numbers beyond
        // 32 bits are refused, and the result does not depend on the machine's culture.
        static bool IsInt(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        switch (rule)
        {
            case ValueRule.Int: return IsInt(text) ? null : $"'{text}' is not an integer";
            case ValueRule.IntList:
            case ValueRule.IntPair:
                var parts = text.Split('|');
                // Every part has to be an integer, so an empty part, as in "1||2" or "1|", fails
                // the whole text.
                if (text.Length == 0 || !parts.All(IsInt)) return $"'{text}' is not integers separated by '|'";
                return rule == ValueRule.IntPair && parts.Length != 2 ? $"'{text}' must be two integers 'a|b'" : null;
            default: return text.Length == 0 ? "empty" : null;
        }
    }
}
