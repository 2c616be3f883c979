namespace Game.Bindings;

/// <summary>
/// The native modules the original scripts could require but ours never use (protocol buffers, sproto, pbc,
/// LPeg, the socket core, crypt). Each is a stand-in: require gives a table, and every function of it raises
/// "module 'pb' is not available in this build (pb.decode)", so a script that reaches for one learns why, and
/// the state keeps working.
/// </summary>
public static class NativeStandIns
{
    /// <summary>The module names, as require sees them.</summary>
    public static readonly string[] Modules = ["pb", "sproto.core", "protobuf.c", "lpeg", "socket.core", "crypt"];

    public static void Open(ScriptState s)
    {
        string names = string.Join(", ", Array.ConvertAll(Modules, m => "\"" + m + "\""));
        s.DoString($$"""
            for _, name in ipairs({ {{names}} }) do
              package.loaded[name] = setmetatable({}, {
                __index = function(_, key)
                  local what = "module '" .. name .. "' is not available in this build (" .. name .. "." .. tostring(key) .. ")"
                  return function() error(what, 2) end
                end,
                __newindex = function() end,
              })
            end
            """, "=native stand-ins");
    }
}
