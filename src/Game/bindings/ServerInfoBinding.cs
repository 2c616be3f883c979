/*
 * Exposes a game-server entry to scripts through one chain that declares its method, its
 * constructor and its variables.
 */
using Game.Framework.Core;

namespace Game.Bindings;

/// <summary>One entry of the game-server list as <c>LuaFramework.ServerInfo</c>; <c>id</c> and <c>name</c> only read.</summary>
public static class ServerInfoBinding
{
    /// <summary>
    /// Lua names are case-sensitive, so ID and id are two separate members: ID has a setter, id has
    /// a getter alone.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<ServerInfo>(Profile.P18)
        .Method("AddInfo", Form.I((ServerInfo i) => i.AddInfo()))
        .Ctor(Form.S(() => new ServerInfo()))
        .Text()
        .Var("ID", i => i.ID, (i, v) => i.ID = v)
        .Var("SN", i => i.SN, (i, v) => i.SN = v)
        .Var("FullName", i => i.FullName, (i, v) => i.FullName = v)
        .Var("state", i => i.state, (i, v) => i.state = v)
        .Var("id", i => i.id)
        .Var("name", i => i.name)
        .End();
}
