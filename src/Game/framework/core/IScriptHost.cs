namespace Game.Framework.Core;

/// <summary>
/// What compiled code needs of the script host: calls by dotted name and its own collection. The
/// manager registered under "LuaManager" provides it.
/// </summary>
public interface IScriptHost
{
    /// <summary>Calls "Module.Function" with the arguments; null when the function is missing.</summary>
    object?[]? CallFunction(string funcName, params object?[] args);

    /// <summary>Full collection of the script state.</summary>
    void LuaGC();
}
