/*
 * Replaces Lua's loading functions and several debug functions with wrappers that check or fix
 * their arguments before calling the stock ones. The stock functions are first captured in locals,
 * so the wrappers still reach them after the globals are overwritten. It depends on the prelude
 * having run: that chunk cuts package.searchers to two entries, of which the second is replaced
 * here. ScriptLoader.Install must come later, since it inserts at the same position and would
 * otherwise be overwritten.
 */
namespace Game.Bindings;

/// <summary>
/// Run after the prelude. Scripts arrive as downloaded content: Lua does not verify compiled chunks (a damaged one
/// crashes the process), so every loader takes text only and nothing can make a compiled chunk; and the debug
/// library may not rewrite what the host's native functions and objects rely on (the handler behind a closure,
/// a userdata's metatable, the slots of a native call in progress).
/// </summary>
internal static class Sandbox
{
    /// <summary>
    /// getinfo reports this string as the source of the functions below; native matches it here,
    /// and bridge.where in the prelude matches it to skip these frames.
    /// </summary>
    public const string ChunkName = "=sandbox";

    /// <summary>
    /// The load wrappers ignore the caller's mode and pass "t". load(s, n, "bt") gets the default
    /// environment, while load(s, n, "bt", nil) passes the nil on. The searcher returns a text when
    /// no file is found, so require can try further, but raises when a file is found and does not
    /// compile. refuse raises at level 3: itself, the wrapper, then the script that called it. In
    /// debug.setlocal a script's level 1 becomes 2 on the running thread, because the wrapper
    /// occupies level 1; a level beyond the stack gives no info and is left to the stock function
    /// to reject.
    /// </summary>
    public const string Source = """
local load, loadfile, select, type, error, format, tonumber = load, loadfile, select, type, error, string.format, tonumber
local debug, package = debug, package
local getinfo = debug.getinfo

-- An explicit nil environment differs from none (load's own rule), so the count of arguments is kept. No tail
-- calls: an error of the loader names it as the script called it.
_G.load = function(chunk, name, _, ...)
  local f, e
  if select("#", ...) > 0 then f, e = load(chunk, name, "t", (...)) else f, e = load(chunk, name, "t") end
  return f, e
end
_G.loadstring = function(s, name)
  local f, e = load(s, name, "t")
  return f, e
end
_G.loadfile = function(name, _, ...)
  local f, e
  if select("#", ...) > 0 then f, e = loadfile(name, "t", (...)) else f, e = loadfile(name, "t") end
  return f, e
end
_G.dofile = function(name)
  local f, e = loadfile(name, "t")
  if f == nil then error(e, 2) end
  return f()
end
string.dump = nil

-- The stock searcher of Lua files (second in 5.4), the same but for text only.
package.searchers[2] = function(name)
  local path = package.path
  if type(path) ~= "string" then error("'package.path' must be a string", 0) end
  local file, missing = package.searchpath(name, path)
  if file == nil then return missing end
  local f, e = loadfile(file, "t")
  if f == nil then error(format("error loading module '%s' from file '%s':\n\t%s", name, file, e), 0) end
  return f, file
end

-- The prelude's functions stand for native ones (the library's, the raising wrappers of the host's handlers).
local function native(f)
  if type(f) ~= "function" then return false end
  local ar = getinfo(f, "S")
  return ar.what == "C" or ar.source == "=prelude" or ar.source == "=sandbox"
end
local function refuse(what, why) error(format("bad argument #1 to '%s' (%s)", what, why), 3) end

local setupvalue, upvaluejoin, setmetatable, setlocal = debug.setupvalue, debug.upvaluejoin, debug.setmetatable, debug.setlocal
debug.setupvalue = function(f, n, v)
  if native(f) then refuse("setupvalue", "a native function's upvalues are not the script's") end
  local name = setupvalue(f, n, v)
  return name
end
debug.upvaluejoin = function(f1, n1, f2, n2)
  if native(f1) or native(f2) then refuse("upvaluejoin", "a native function's upvalues are not the script's") end
  upvaluejoin(f1, n1, f2, n2)
end
debug.setmetatable = function(v, mt)
  if type(v) == "userdata" then refuse("setmetatable", "a userdata keeps its metatable") end
  local r = setmetatable(v, mt)
  return r
end
debug.setuservalue = nil
debug.setlocal = function(...)
  local thread, level, n, v = ...
  if type(thread) ~= "thread" then thread, level, n, v = nil, ... end
  -- On the running thread this function is one more level between the caller and the frame.
  local own = thread == nil or thread == coroutine.running()
  local at, info = level, nil
  if type(level) == "number" then
    if own then
      at = level + 1
      info = getinfo(at, "S")
    else
      info = getinfo(thread, level, "S")
    end
  end
  if info and info.what == "C" then refuse("setlocal", "a native call's slots are not the script's") end
  local name
  if own then name = setlocal(at, n, v) else name = setlocal(thread, at, n, v) end
  return name
end
""";
}
