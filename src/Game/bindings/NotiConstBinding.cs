using System.Reflection;
using Game.Framework.Core;

namespace Game.Bindings;

/// <summary>
/// The message names as <c>NotiConst</c> in the global module: one read-only text per constant of
/// <see cref="NotiConst"/>, in its order, so the scripts and the compiled code can never name a message apart.
/// </summary>
public static class NotiConstBinding
{
    /// <summary>The constants as the class declares them, first to last.</summary>
    public static readonly (string Name, string Value)[] Names =
    [
        .. typeof(NotiConst).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .OrderBy(f => f.MetadataToken)
            .Select(f => (f.Name, (string)f.GetRawConstantValue()!)),
    ];

    public static void Register(ScriptState s)
    {
        var c = s.Class<NotiConst>(Profile.P19)
            .Ctor(Form.S(() => new NotiConst()))
            .Text();
        foreach (var (name, value) in Names) c.ConstString(name, value);
        c.End();
    }
}
