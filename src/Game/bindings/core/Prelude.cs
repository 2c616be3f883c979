/*
 * Supplies the Lua chunk that builds the bridge table, which the chunk returns as its result. A
 * class is made in a fixed order: newclass creates its tables and metatable, addfunc, addconst,
 * addvar and setindexer fill them, endclass flattens the methods and installs the operators, and
 * publish puts the class table under a dotted global name. Handlers pass through wrap before
 * addvar sees them, because rawof links a wrapper to its handler and lets instance reads call that
 * handler directly. Waiting coroutines share one list and two clocks, which only bridge.tick
 * advances.
 */
namespace Game.Bindings;

/// <summary>
/// Lua code run in every new state before anything else: the class machinery the layer drives (member look-up
/// stays in Lua so no C# code runs on the index path), the raising wrappers around C# handlers, and the Lua 5.1
/// behaviours our scripts were written against.
/// </summary>
internal static class Prelude
{
    /// <summary>
    /// The leading "=" makes Lua show the rest of the name as it stands in messages, and getinfo
    /// gives the whole string back as source. bridge.where compares source with the literal
    /// "=prelude" to step over these frames, and the sandbox's native test does the same to
    /// recognise these functions, so a new name must be changed in all three places.
    /// </summary>
    public const string ChunkName = "=prelude";

    /// <summary>
    /// wrap picks a wrapper by n, the fixed count of results. For 0 to 2 the message is the value
    /// after the results, so a handler with n = 1 returns r, e and must leave e nil on success; any
    /// other n goes through chk, which wants a true or false first. The two fixed-parameter forms
    /// drop surplus arguments. Errors are raised with level 0, so Lua adds no position of its own
    /// to the handler's text. rawof has weak keys, so an entry does not keep its wrapper alive.
    /// </summary>
    public const string Source = """
local rawget, rawset, setmetatable, getmetatable, error, type, select, tostring =
      rawget, rawset, setmetatable, getmetatable, error, type, select, tostring

local bridge = {}

-- Raising wrappers. A C# handler never raises: on failure it returns its fixed count of nils followed by
-- the message (or false, message for handlers with a variable count); the wrapper raises in Lua.
local function chk(ok, ...)
  if ok then return ... end
  error((...), 0)
end

-- The message is always a string, so a truth test finds it: "e ~= nil" would cost a call per check in 5.4.
local rawof = setmetatable({}, { __mode = "k" }) -- wrapper -> its handler, for look-ups that raise themselves

function bridge.wrap(h, n, arity)
  local w
  -- Variable readers and writers need no argument count: fixed parameters spare the vararg frame.
  if arity == 1 and n == 1 then
    w = function(o) local r, e = h(o) if e then error(e, 0) end return r end
  elseif arity == 2 and n == 0 then
    w = function(o, v) local e = h(o, v) if e then error(e, 0) end end
  elseif n == 0 then
    w = function(...) local e = h(...) if e then error(e, 0) end end
  elseif n == 1 then
    w = function(...) local r, e = h(...) if e then error(e, 0) end return r end
  elseif n == 2 then
    w = function(...) local a, b, e = h(...) if e then error(e, 0) end return a, b end
  else
    w = function(...) return chk(h(...)) end
  end
  rawof[w] = h
  return w
end

-- Classes. info = { cls, mt, getters, setters, sgetters, ssetters, name }
local function lookup_static(info, base)
  local sgetters = info.sgetters
  return function(t, k)
    local g = sgetters[k]
    if g ~= nil then return g(t) end
    if base ~= nil then return base[k] end
    return nil
  end
end

function bridge.newclass(name, base, gc)
  local cls, getters, setters, sgetters, ssetters = {}, {}, {}, {}, {}
  -- rgetters: the readers' handlers themselves (false for a reader that is none); the look-up raises their
  -- failures, sparing a call per read.
  local rgetters = {}
  local basecls = base and base.cls or nil
  if base ~= nil then
    setmetatable(getters, { __index = base.getters })
    setmetatable(rgetters, { __index = base.rgetters })
    setmetatable(setters, { __index = base.setters })
  end
  local info = { cls = cls, getters = getters, rgetters = rgetters, setters = setters, sgetters = sgetters,
                 ssetters = ssetters, name = name }
  -- Array objects: number keys go to the class's indexer (0-based, as the collections are in code).
  if base ~= nil then info.iget, info.iset = base.iget, base.iset end
  -- The metatable is complete, __gc first, before any object gets it: 5.4 finalises only objects whose
  -- metatable had __gc when setmetatable ran.
  local mt = { __gc = gc, __name = name }
  -- methods: the functions and constants of the class and its bases, flattened when the class ends.
  local methods = {}
  info.methods = methods
  mt.__index = function(self, k)
    local m = methods[k]
    if m then return m end
    if m ~= nil then return m end -- a false constant
    local g = rgetters[k]
    if g then
      local r, e = g(self)
      if e then error(e, 0) end
      return r
    end
    if g ~= nil then return getters[k](self) end -- a reader that is no handler of ours
    if type(k) == "number" then
      local ig = info.iget
      if ig ~= nil then return ig(self, k) end
    end
    return cls[k]
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s then s(self, v) return end
    if type(k) == "number" then
      local is = info.iset
      if is ~= nil then is(self, k, v) return end
    end
    if getters[k] ~= nil then error("variable '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
    error("no member '" .. tostring(k) .. "' in " .. name, 2)
  end
  info.mt = mt
  setmetatable(cls, {
    __index = lookup_static(info, basecls),
    __newindex = function(t, k, v)
      local s = ssetters[k]
      if s ~= nil then s(t, v) return end
      if sgetters[k] ~= nil then error("variable '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
      error("no member '" .. tostring(k) .. "' in " .. name, 2)
    end,
    __name = name,
  })
  return info, mt
end

function bridge.addfunc(info, k, f) rawset(info.cls, k, f) end
function bridge.addconst(info, k, v) rawset(info.cls, k, v) end
function bridge.setindexer(info) info.iget, info.iset = rawget(info.cls, "get_Item"), rawget(info.cls, "set_Item") end
function bridge.addvar(info, k, get, set, static)
  if static then
    info.sgetters[k] = get
    if set ~= nil then info.ssetters[k] = set end
  else
    info.getters[k] = get
    info.rgetters[k] = rawof[get] or false
    if set ~= nil then info.setters[k] = set end
  end
end

local arith = { "__add", "__sub", "__mul", "__div", "__mod", "__idiv", "__pow", "__concat", "__len", "__call", "__pairs", "__lt", "__le" }
local enginekey = {}

function bridge.endclass(info, eqkind, base)
  local cls, mt, name = info.cls, info.mt, info.name
  local methods = info.methods
  if base ~= nil then for k, v in pairs(base.methods) do methods[k] = v end end
  for k, v in pairs(cls) do methods[k] = v end
  for i = 1, #arith do
    local f = rawget(cls, arith[i])
    if f ~= nil then mt[arith[i]] = f end
  end
  -- 5.1 asked for __le only when it was defined; 5.4 without the compat flag has no fallback to "not (b < a)".
  local lt = rawget(cls, "__lt")
  if lt ~= nil and rawget(cls, "__le") == nil then
    mt.__le = function(a, b) return not lt(b, a) end
  end
  -- 5.1 and 5.4 both pass the operand twice to __unm; the member itself wants exactly one.
  local unm = rawget(cls, "__unm")
  if unm ~= nil then mt.__unm = function(a) return unm(a) end end
  -- 5.1 ran __eq only when both operands had the same one; 5.4 runs the first operand's for any two userdata.
  local eq = rawget(cls, "__eq")
  if eq ~= nil then
    local key = (eqkind == "engine") and enginekey or mt
    mt.__eqkey = key
    mt.__eq = function(a, b)
      local ma, mb = getmetatable(a), getmetatable(b)
      if ma == nil or mb == nil or rawget(ma, "__eqkey") ~= rawget(mb, "__eqkey") then return false end
      return eq(a, b)
    end
  end
  -- tostring() in 5.4 refuses a nil from __tostring; a released handle gives the type's name instead.
  local ts = rawget(cls, "__tostring")
  if ts ~= nil then
    mt.__tostring = function(o)
      local s = ts(o)
      if s == nil then return name end
      return s
    end
  else
    mt.__tostring = function() return name end
  end
end

function bridge.publish(module, shortname, cls)
  local t = _G
  if module ~= "" then
    for part in string.gmatch(module, "[^%.]+") do
      local n = rawget(t, part)
      if n == nil then n = {} rawset(t, part, n) end
      t = n
    end
  end
  rawset(t, shortname, cls)
end

-- "Module.Function" to a function, by raw look-ups only.
function bridge.resolve(path)
  local t = _G
  for part in string.gmatch(path, "[^%.]+") do
    if type(t) ~= "table" then return nil end
    t = rawget(t, part)
    if t == nil then return nil end
  end
  if type(t) ~= "function" then return nil end
  return t
end

function bridge.setloaded(name, t) package.loaded[name] = t end

local sfind, getinfo, dtraceback = string.find, debug.getinfo, debug.traceback

function bridge.traceback(m)
  if type(m) ~= "string" then
    if m == nil then m = "nil" else
      local ok, s = pcall(tostring, m)
      m = ok and s or ("(error object is a " .. type(m) .. " value)")
    end
  -- A binding's failure carries the script's traceback at the failure already.
  elseif sfind(m, "\nstack traceback:\n", 1, true) then
    return m
  end
  return dtraceback(m, 2)
end

-- Called by a failing handler: where the script called it from, past the bridge's own frames, as 5.1's
-- luaL_where wrote it ("chunk:line: ", empty for a C caller), and that frame's level counted from the handler.
function bridge.where()
  local level = 3 -- 1: this function, 2: the handler, 3: what called the handler
  while true do
    local ar = getinfo(level, "Sl")
    if ar == nil then return "", level - 2 end
    if ar.source ~= "=prelude" and ar.source ~= "=sandbox" then
      if ar.currentline > 0 then return ar.short_src .. ":" .. ar.currentline .. ": ", level - 2 end
      return "", level - 2
    end
    level = level + 1
  end
end

-------------------------------------------------------------------------------------------------------------
-- Lua 5.1 behaviours
-------------------------------------------------------------------------------------------------------------
local function define(t, k, v) if rawget(t, k) == nil then rawset(t, k, v) end end

define(_G, "unpack", table.unpack)
define(_G, "loadstring", load)
define(table, "getn", function(t) return #t end)
define(table, "maxn", function(t)
  local m = 0
  for k in pairs(t) do if type(k) == "number" and k > m then m = k end end
  return m
end)
define(table, "foreach", function(t, f)
  for k, v in pairs(t) do local r = f(k, v) if r ~= nil then return r end end
end)
define(table, "foreachi", function(t, f)
  for i = 1, #t do local r = f(i, t[i]) if r ~= nil then return r end end
end)
define(math, "pow", function(a, b) return a ^ b end)
define(math, "log10", function(x) return math.log(x, 10) end)
define(string, "gfind", string.gmatch)

-- Scripts arrive with content updates: no process commands, no native libraries, no exit of the process.
os.execute = nil
os.exit = nil
io.popen = nil
package.loadlib = nil
package.cpath = ""
package.path = "" -- script files come from the bridge's loader only
for i = #package.searchers, 3, -1 do table.remove(package.searchers, i) end -- the C and all-in-one searchers

-- Waiting helpers: script coroutines started with coroutine.start wait for time, frames or the end of the
-- frame; the host's per-frame driver resumes them (bridge.tick). A failing coroutine is reported, not fatal.
do
  local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
  local waiting = {}
  local now = 0
  local frame = 0

  local function park(entry)
    local co, main = running()
    if co == nil or main then error("waiting outside a coroutine started with coroutine.start", 2) end -- wait tail-calls park
    entry.co = co
    waiting[#waiting + 1] = entry
    return yield()
  end

  local function step(co, errors, ...)
    local ok, err = resume(co, ...)
    if not ok then errors[#errors + 1] = debug.traceback(co, tostring(err)) end
  end

  function coroutine.start(f, ...)
    local co = create(f)
    local errors = {}
    step(co, errors, ...)
    if errors[1] ~= nil then error(errors[1], 2) end
    return co
  end
  function coroutine.wait(seconds) return park({ kind = "update", at = now + (seconds or 0) }) end
  function coroutine.step(frames) return park({ kind = "update", frame = frame + (frames or 1) }) end
  function coroutine.waitforfixedupdate() return park({ kind = "update", frame = frame + 1 }) end
  function coroutine.waitforendofframe() return park({ kind = "late" }) end
  function coroutine.stop(co)
    for i = #waiting, 1, -1 do
      if waiting[i].co == co then table.remove(waiting, i) end
    end
  end

  -- phase "update" (with the frame's delta) or "late"; gives the error texts of coroutines that failed.
  function bridge.tick(phase, dt)
    if phase == "update" then
      now = now + (dt or 0)
      frame = frame + 1
    end
    local due, keep, errors = {}, {}, {}
    for i = 1, #waiting do
      local w = waiting[i]
      local ready = w.kind == phase and (w.at == nil or now >= w.at) and (w.frame == nil or frame >= w.frame)
      if ready then due[#due + 1] = w.co else keep[#keep + 1] = w end
    end
    waiting = keep
    for i = 1, #due do
      if status(due[i]) == "suspended" then step(due[i], errors) end
    end
    return errors
  end
  function bridge.waitingcount() return #waiting end
end

-- The scripts' own engine 3-vector: a table with x, y, z, converted field by field at the boundary.
do
  local V = {}
  V.__index = V
  local function new(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V) end
  V.New = new
  function V.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 end
  function V.Get(v) return v.x, v.y, v.z end
  function V.Clone(v) return new(v.x, v.y, v.z) end
  function V.Magnitude(v) return math.sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
  V.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
  V.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
  V.__mul = function(a, b)
    if type(a) == "number" then return new(a * b.x, a * b.y, a * b.z) end
    return new(a.x * b, a.y * b, a.z * b)
  end
  V.__div = function(a, b) return new(a.x / b, a.y / b, a.z / b) end
  V.__unm = function(a) return new(-a.x, -a.y, -a.z) end
  V.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
  V.__tostring = function(v) return "(" .. _G.tostring(v.x) .. ", " .. _G.tostring(v.y) .. ", " .. _G.tostring(v.z) .. ")" end
  bridge.Vector3 = V
  define(_G, "Vector3", V)
end

return bridge
""";
}
