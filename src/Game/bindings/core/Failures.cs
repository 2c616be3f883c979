namespace Game.Bindings;

/// <summary>A failure the layer raises itself; its text is the script error's message.</summary>
public class ScriptBindingException(string message, bool withScriptTraceback = false) : Exception(message)
{
    /// <summary>The script's traceback is appended inside the message (method and constructor texts).</summary>
    public bool WithScriptTraceback { get; } = withScriptTraceback;

    public static ScriptBindingException Count(int given) =>
        new($"no overload for method takes '{given}' arguments");

    public static ScriptBindingException Method(string typeFullName, string member) =>
        new($"invalid arguments to method: {typeFullName}.{member}", true);

    public static ScriptBindingException Ctor(string typeFullName) =>
        new($"invalid arguments to ctor method: {typeFullName}.New", true);

    public static ScriptBindingException Index(string member) =>
        new($"attempt to index {member} on a nil value");
}

/// <summary>An argument refused by a checked conversion: "{expected} expected, got {got}".</summary>
public sealed class ScriptArgumentException(int position, string expected, string got)
    : ScriptBindingException($"{expected} expected, got {got}")
{
    public int Position { get; } = position;
    public string Expected { get; } = expected;
    public string Got { get; } = got;

    /// <summary>Wrapped as luaL_argerror would, but built here: a Lua error must never leave a C# frame.</summary>
    public string Wrapped(string member) => $"bad argument #{Position} to '{member}' ({Message})";
}

/// <summary>A script error that reached compiled code: message with the script traceback.</summary>
public sealed class LuaScriptException(string message) : Exception(message);
