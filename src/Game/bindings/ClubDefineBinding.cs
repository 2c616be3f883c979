using Config;

namespace Game.Bindings;

/// <summary>The club record, in module Config. Scripts hold the registry's own record, never a copy.</summary>
public static class ClubDefineBinding
{
    // Text fields take nil as "no string": the field then reads back as nil.
    public static void Register(ScriptState s) => s.Class<ClubDefine>(Profile.P16)
        .Ctor(Form.S(() => new ClubDefine()))
        .Text()
        .Var("ID", c => c.ID, (c, v) => c.ID = v)
        .Var("LeagueName", c => c.LeagueName, (c, v) => c.LeagueName = v!)
        .Var("LeagueID", c => c.LeagueID, (c, v) => c.LeagueID = v)
        .Var("ClubName", c => c.ClubName, (c, v) => c.ClubName = v!)
        .Var("Pic", c => c.Pic, (c, v) => c.Pic = v!)
        .End();
}
