using Config;

namespace Game.Bindings;

/// <summary>
/// The configuration registry as <c>Config.Table</c>: the look-ups of every table, the build identifier, the
/// static loader, the logger and the registry's own lists, all declared from the schema's table descriptors.
/// A list written here replaces the registry's list; no write rebuilds an index.
/// </summary>
public static class TableBinding
{
    /// <summary>The record types whose Deserialize forms follow the registry's own, in the order they are tried.</summary>
    public static readonly string[] DeserializeOrder =
    [
        "PlayfieldAreaDefineDefine", "PropertyListDefine", "QualifyMatchStageDefine", "RPMatchTaskDefine", "TeamBuffDefine",
        "TeamShirtDefine", "TeamStrategyDefine", "PlayfieldAreaDefine", "TeamStrategyBuffDefine", "TeamTacticDefine",
        "TeamTacticRoleValueDefine", "TeamTacticRoutineDefine", "TeamTacticRoutineBuffDefine", "TeamTacticRoutineGroupDefine",
        "TeamTacticRoutineListDefine", "TeamTacticValueDefine", "TeamStrategySkillDefine", "PlayerTrainingTeamPhaseDefine",
        "PlayerTrainingPhaseDefine", "PlayerTechListDefine", "AIConfigDefine", "CDefine", "CertificateDefine", "ClubDefine",
        "ClubHonourDefine", "CoachTacticRoutineDefine", "FirstMatchGuideDefine", "FirstMatchPlayerDefine",
        "FirstMatchProcessDefine", "FirstMatchStatisticsDefine", "MatchDefineDefine", "MatchStatisticsDefine",
        "PlayerBehaviourDefine", "PlayerBuffDefine", "PlayerRoleDefine", "PlayerSkillListDefine", "PlayerTalentListDefine",
        "TutorialGuideDefine", "UserPicDefine",
    ];

    public static void Register(ScriptState s)
    {
        var c = s.Class<Table>(Profile.P16);
        var lookups = new Lookups(c);
        foreach (var t in ConfigSchemaInfo.Tables) t.Accept(lookups);
        c.Method("GetBuildID", Form.I((Table t) => t.GetBuildID()));
        c.Method("Deserialize", DeserializeForms());
        c.Ctor(Form.S(() => new Table()));
        c.Text();
        c.Var("TableLogger", t => t.TableLogger, (t, v) => t.TableLogger = v!);
        var lists = new Lists(c);
        foreach (var t in ConfigSchemaInfo.Tables) t.Accept(lists);
        c.End();
    }

    /// <summary>
    /// The registry's own form first (so nil as the target takes it), then one per record type; the type tests of
    /// both arguments choose, and the record types are unrelated, so an object finds only its own form.
    /// </summary>
    private static Form[] DeserializeForms()
    {
        var forms = new List<Form> { Form.S((Table? ins, TableReader? reader) => Table.Deserialize(ins!, reader!)) };
        var collect = new DeserializeForm(forms);
        foreach (var record in DeserializeOrder)
        {
            var table = ConfigSchemaInfo.Tables.FirstOrDefault(t => t.RecordType.Name == record)
                ?? throw new InvalidOperationException($"no configuration table of {record}");
            table.Accept(collect);
        }
        return [.. forms];
    }

    private sealed class DeserializeForm(List<Form> forms) : IConfigTableVisitor
    {
        public void Visit<TRow>(ConfigTableInfo<TRow> table) where TRow : class, new() =>
            forms.Add(Form.S((TRow? ins, TableReader? reader) => table.Deserialize(ins!, reader!)));
    }

    /// <summary>Get{Name}ByID, then the table's text look-up where it has one; the count alone picks the form.</summary>
    private sealed class Lookups(ClassBuilder<Table> c) : IConfigTableVisitor
    {
        public void Visit<TRow>(ConfigTableInfo<TRow> table) where TRow : class, new()
        {
            var find = table.FindById;
            c.Method($"Get{table.ListName}ByID",
                Form.I((Table t, int id) => find(t, id, null)),
                Form.I((Table t, int id, TRow? def) => find(t, id, def)));
            foreach (var text in table.TextLookups)
            {
                var byText = text.Find;
                c.Method(text.Name,
                    Form.I((Table t, string? key) => byText(t, key!, null)),
                    Form.I((Table t, string? key, TRow? def) => byText(t, key!, def)));
            }
        }
    }

    private sealed class Lists(ClassBuilder<Table> c) : IConfigTableVisitor
    {
        public void Visit<TRow>(ConfigTableInfo<TRow> table) where TRow : class, new()
        {
            var read = table.List;
            var write = table.SetList;
            c.Var(table.ListName, t => read(t), (t, v) => write(t, v!));
        }
    }
}
