using Config;

namespace Game.Bindings;

/// <summary>
/// The configuration records scripts read and change, in module Config: each declared from the schema's own
/// field descriptors (names, letter for letter, and types), so a record binding cannot drift from its table.
/// Scripts hold the registry's own records and lists, never copies. Records not listed here stay on the root
/// object class.
/// </summary>
public static class ConfigRecordBindings
{
    /// <summary>The bound tables, with the convention each record's binding follows.</summary>
    public static readonly (string Table, Profile Profile)[] Bound =
    [
        ("Club", Profile.P16),
        ("ClubHonour", Profile.P16),
        ("CoachTacticRoutine", Profile.P16),
        ("PlayerTechList", Profile.P16),
        ("TeamShirt", Profile.P16),
        ("TeamTacticRoutine", Profile.P16),
        ("TeamTacticRoutineList", Profile.P16),
        ("TeamTactic", Profile.P16),
        ("TeamBuff", Profile.P16),
        ("TeamTacticRoutineGroup", Profile.P16),
        ("UserPic", Profile.P18),
    ];

    public static void Register(ScriptState s)
    {
        foreach (var (table, profile) in Bound)
        {
            var info = ConfigSchemaInfo.Find(table) ?? throw new InvalidOperationException($"no configuration table {table}");
            info.Accept(new Declaration(s, profile));
        }
    }

    /// <summary>New (no arguments), the shared text, then one variable per field in the table's field order.</summary>
    private sealed class Declaration(ScriptState s, Profile profile) : IConfigTableVisitor, IConfigFieldVisitor
    {
        private object? _class;

        public void Visit<TRow>(ConfigTableInfo<TRow> table) where TRow : class, new()
        {
            var c = s.Class<TRow>(profile).Ctor(Form.S(() => new TRow())).Text();
            _class = c;
            foreach (var field in table.Fields) field.Accept(this);
            c.End();
        }

        // A string field takes nil as "no string"; a list field takes nil as "no list".
        public void Visit<TRow, TValue>(ConfigFieldInfo<TRow, TValue> field) where TRow : class =>
            ((ClassBuilder<TRow>)_class!).Var(field.Name, field.Read, field.Write);
    }
}
