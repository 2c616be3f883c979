/*
 * Makes a Lua 5.4 state answer scripts as 5.1 did by running one Lua chunk, held here as text,
 * that replaces globals and library fields with wrappers. Open loads that chunk and passes it two
 * tables: the bridge, to which the chunk adds setprint, and a table of C# handlers, which the
 * chunk copies into its locals. After that the wrappers call each other and the 5.4 functions from
 * inside Lua, and control returns to C# only for print and three hyperbolic functions. SetPrint
 * goes through the bridge, so it needs a state on which Open has run. It chooses whether script
 * print ends in the Print handler here, which passes one finished line to the state's PrintSink,
 * or in 5.4's own print.
 */
using System.Text;
using static Game.Bindings.LuaNative;

namespace Game.Bindings;

/// <summary>
/// The library behaviours of Lua 5.1 that 5.4 changed, rebuilt over the 5.4 functions: number text in print,
/// tostring, format, concat and gsub; truncated integer arguments; the 5.1 table functions' bounds; the missing
/// math functions; comparisons of script tables; getfenv/setfenv; the 32-bit bit library. Run in every new state
/// right after the class machinery, with the bridge table and a few helpers written here.
/// </summary>
internal static unsafe class Lua51Library
{
    /// <summary>
    /// The chunk copies the 5.4 functions into locals before it overwrites their fields, and fills
    /// libnames last, once the wrappers are in place. A wrapper calls 5.4 through xpcall; a
    /// function missing from "called" would have its own errors taken for script errors. onerr
    /// keeps such an error's text in lastmsg and returns OWN; again truncates the refused argument
    /// and retries, and fail raises at the script's line. For string.rep("ab", 2.7), 5.4 refuses
    /// argument 2, trunc gives 2, and the retry returns "abab". An extra Lua function between
    /// wrapper and helper shifts the "up" levels. Three double quotes in a row would end this
    /// literal.
    /// </summary>
    public const string Source = """
local bridge, natives = ...

local type, select, rawget, rawset, tonumber, error, xpcall =
      type, select, rawget, rawset, tonumber, error, xpcall
local getinfo, getlocal, getupvalue, upvaluejoin, dgetmetatable = debug.getinfo, debug.getlocal, debug.getupvalue, debug.upvaluejoin, debug.getmetatable
local mathtype, tointeger, floor, huge, ult = math.type, math.tointeger, math.floor, math.huge, math.ult
local pack, unpack, insert, remove, concat = table.pack, table.unpack, table.insert, table.remove, table.concat
local format, find, match, gsub, sub, rep, char, byte =
      string.format, string.find, string.match, string.gsub, string.sub, string.rep, string.char, string.byte
local ntostring, nprint, nsetmetatable, nselect = tostring, print, setmetatable, select
local random, fmod, atan = math.random, math.fmod, math.atan
local globals = _G

-------------------------------------------------------------------------------------------------------------
-- Errors. 5.1's library functions were C functions: their errors named the script's line and the name the
-- script called them by. Ours are Lua functions around 5.4's, so a wrapper calls the 5.4 function through
-- xpcall and raises its failure again from its own caller. "up" is how many levels above a helper's caller
-- the wrapper is (1: the helper's caller is the wrapper).
-------------------------------------------------------------------------------------------------------------
local called = {}   -- the 5.4 functions the wrappers call through xpcall
local OWN = {}      -- error value: the failure is the 5.4 function's own (its text in lastmsg), not code it called
local lastmsg

local function onerr(m)
  local ar = getinfo(2, "f")
  if ar ~= nil and called[ar.func] then lastmsg = m return OWN end
  return m
end

-- The field that holds each of our functions in its library (filled at the end). 5.1's functions were C
-- functions, named by the call that reached them; a tail call ("return string.rep(s)") leaves 5.4 no such call
-- for a Lua function, so it goes by the name it has in its library.
local libnames = {}

-- "bad argument" as 5.1 wrote it: the caller's name for the function, a method's receiver not counted.
local function argtext(level, pos, msg)
  local ar = getinfo(level, "nft")
  local name = ar and ar.name
  if name == nil then name = ar and ar.istailcall and libnames[ar.func] or "?" end
  if ar and ar.namewhat == "method" then
    pos = pos - 1
    if pos == 0 then return "calling '" .. name .. "' on bad self (" .. msg .. ")" end
  end
  return "bad argument #" .. pos .. " to '" .. name .. "' (" .. msg .. ")"
end

local function argerr(up, pos, msg)
  error(argtext(up + 2, pos, msg), up + 2)
end

-- The kind of argument pos as 5.1 named it: "no value" past the last argument. Only a wrapper that takes its
-- arguments as "..." can tell a missing one from nil; it is up levels above got's caller, as for argerr.
local function got(x, up, pos)
  if x ~= nil then return type(x) end
  if getlocal(up + 1, -pos) == nil then return "no value" end
  return "nil"
end

-- 5.4 texts of failures 5.1 worded otherwise.
local WORDING = {
  { "^invalid conversion '%%[^']-(%a)' to 'format'$", "invalid option '%%%1' to 'format'" },
  { "^invalid value %(%a+%) at index (%d+) in table for 'concat'$", "invalid value (at index %1) in table for 'concat'" },
  { "%(value out of range%)$", "(invalid value)" },
}

-- Raises a failure caught by onerr from the wrapper's caller; what code called back raised passes unchanged.
local function fail(up, r)
  if r ~= OWN then error(r, 0) end
  local m = lastmsg
  if type(m) == "string" then
    for i = 1, #WORDING do m = gsub(m, WORDING[i][1], WORDING[i][2]) end
    local pos, msg = match(m, "^bad argument #(%d+) to '[^']*' %((.*)%)$")
    if pos ~= nil then m = argtext(up + 2, tonumber(pos), msg) end
  end
  error(m, up + 2)
end

-- 5.1 made an integer of a number by a C cast, truncating toward zero; numeric texts too. nil for anything else.
local function trunc(x)
  if type(x) == "string" then x = tonumber(x) end
  local t = mathtype(x)
  if t == "integer" then return x end
  if t == nil then return nil end
  local i = tointeger(x)
  if i ~= nil then return i end
  if x > -2^63 and x < 2^63 then return x >= 0 and floor(x) or -floor(-x) end
  return nil
end

local function int51(x, pos, up)
  if mathtype(x) == "integer" then return x end
  local i = trunc(x)
  if i ~= nil then return i end
  if tonumber(x) ~= nil then argerr(up + 1, pos, "number has no integer representation") end
  argerr(up + 1, pos, "number expected, got " .. got(x, up + 1, pos))
end

local function num(x, pos)
  if mathtype(x) ~= nil then return x end
  local v = type(x) == "string" and tonumber(x) or nil
  if v == nil then argerr(2, pos, "number expected, got " .. got(x, 2, pos)) end
  return v
end

local INTREP = "^bad argument #(%d+) to '[^']*' %(number has no integer representation%)$"

-- f refused a non-integral number that 5.1 would have truncated: truncate it and call again. Gives the packed
-- results of xpcall, or raises from the wrapper's caller.
local function again(up, f, r, ...)
  local args = pack(...)
  while r == OWN and type(lastmsg) == "string" do
    local k = tonumber(match(lastmsg, INTREP))
    local v = k and trunc(args[k])
    if v == nil then break end
    args[k] = v
    local res = pack(xpcall(f, onerr, unpack(args, 1, args.n)))
    if res[1] then return res end
    r = res[2]
  end
  fail(up + 1, r)
end

-- The wrapper of a 5.4 function with one result.
local function one(f)
  called[f] = true
  return function(...)
    local ok, r = xpcall(f, onerr, ...)
    if ok then return r end
    return (again(1, f, r, ...))[2]
  end
end

local function count(...) return select("#", ...), ... end

-- The wrapper of a pure 5.4 function whose number of results varies.
local function many(f)
  called[f] = true
  return function(...)
    local n, ok, a, b, c, d = count(xpcall(f, onerr, ...))
    if ok then
      if n == 2 then return a end
      if n == 3 then return a, b end
      if n == 4 then return a, b, c end
      if n == 5 then return a, b, c, d end
      if n == 1 then return end
      return f(...) -- more results than kept here: the same call again
    end
    local res = again(1, f, a, ...)
    return unpack(res, 2, res.n)
  end
end

local function text14(x) return format("%.14g", x) end

-------------------------------------------------------------------------------------------------------------
-- Numbers as text: 5.1 wrote every number with "%.14g", so 10/2 is "5".
-------------------------------------------------------------------------------------------------------------
local function tostring51(...)
  local v = ...
  local t = type(v)
  if t == "string" then return v end
  if t == "number" then
    if mathtype(v) == "float" then return format("%.14g", v) end
    return ntostring(v)
  end
  if t == "table" or t == "userdata" then
    -- 5.1 returned whatever __tostring gave, nil or a table too.
    local mt = dgetmetatable(v)
    local f = mt and rawget(mt, "__tostring")
    if f ~= nil then return (f(v)) end
  elseif v == nil and select("#", ...) == 0 then
    argerr(1, 1, "value expected")
  end
  return ntostring(v)
end
globals.tostring = tostring51

-- print called the global tostring, looked up on each call, for every value.
local hostprint, sink = natives.print, nil
function bridge.setprint(on) sink = on and hostprint or nil end

-- up: levels from printed's caller to print.
local function printed(ts, v, up)
  local s = ts(v)
  if type(s) == "string" then return s end
  local t = mathtype(s)
  if t == "float" then return format("%.14g", s) end
  if t == "integer" then return ntostring(s) end
  error("'tostring' must return a string to 'print'", up + 2)
end

-- With our tostring, only floats and objects need their text made here: 5.4's print (and the host's writer)
-- write texts, integers, booleans and nil as tostring would.
local function forprint(v)
  local t = type(v)
  if t == "string" then return v end
  if t == "number" then
    if mathtype(v) == "float" then return format("%.14g", v) end
    return v
  end
  if t == "table" or t == "userdata" then return (printed(tostring51, v, 2)) end
  if t == "boolean" or t == "nil" then return v end
  return ntostring(v)
end

globals.print = function(...)
  local ts, n, out = tostring, select("#", ...), sink or nprint
  local t
  if ts == tostring51 then
    if n == 1 then return out(forprint((...))) end
    if n == 2 then local a, b = ... return out(forprint(a), forprint(b)) end
    if n == 3 then local a, b, c = ... return out(forprint(a), forprint(b), forprint(c)) end
    t = pack(...)
    for i = 1, n do t[i] = forprint(t[i]) end
  else
    t = pack(...)
    for i = 1, n do t[i] = printed(ts, t[i], 1) end
  end
  return out(unpack(t, 1, n))
end

-------------------------------------------------------------------------------------------------------------
-- string.format: "%s" of a float writes 5.1's text; "%q" quotes as 5.1 did, numbers too and without
-- modifiers; integer conversions truncate a non-integral number. Each format text's plan is kept.
-------------------------------------------------------------------------------------------------------------
local QUOTE = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\\n', ['\r'] = '\\r', ['\0'] = '\\000' }

local function quote(v)
  local t = mathtype(v)
  if t == "float" then v = format("%.14g", v)
  elseif t == "integer" then v = ntostring(v)
  elseif type(v) ~= "string" then return nil end
  return '"' .. gsub(v, '[%z\n\r"\\]', QUOTE) .. '"'
end

local plans, nplans = {}, 0

-- plan[k]: "s" or "q" for the k-th argument; plan.fmt: the text with every %q written as %s. false: nothing to do.
local function makeplan(fmt)
  if type(fmt) ~= "string" then return false end
  local plan, pieces, k, i, last = false, nil, 0, 1, 1
  while true do
    local p = find(fmt, "%", i, true)
    if p == nil then break end
    if byte(fmt, p + 1) == 37 then
      i = p + 2
    else
      local _, e, conv = find(fmt, "^[-+ #0]*%d*%.?%d*(.?)", p + 1)
      k = k + 1
      if conv == "s" or conv == "q" then
        plan = plan or {}
        plan[k] = conv
        if conv == "q" then
          pieces = pieces or {}
          pieces[#pieces + 1] = sub(fmt, last, p - 1)
          pieces[#pieces + 1] = "%s"
          last = e + 1
        end
      end
      if conv == "" then break end
      i = e + 1
    end
  end
  if plan then
    if pieces then
      pieces[#pieces + 1] = sub(fmt, last)
      plan.fmt = concat(pieces)
    else
      plan.fmt = fmt
    end
  end
  if nplans >= 256 then plans, nplans = {}, 0 end
  plans[fmt] = plan
  nplans = nplans + 1
  return plan
end

local function adapt(kind, v, pos)
  if kind == "s" then
    if mathtype(v) == "float" then return format("%.14g", v) end
    return v
  end
  local q = quote(v)
  if q == nil then argerr(2, pos, "string expected, got " .. type(v)) end
  return q
end

-- The conversion of the k-th item of a format text; nil past the last.
local function conversion(fmt, k)
  local i = 1
  while true do
    local p = find(fmt, "%", i, true)
    if p == nil then return nil end
    if byte(fmt, p + 1) == 37 then
      i = p + 2
    else
      local _, e, conv = find(fmt, "^[-+ #0]*%d*%.?%d*(.?)", p + 1)
      k = k - 1
      if k == 0 then return conv end
      i = e + 1
    end
  end
end

-- 5.4 says "no value" for an item with no argument; 5.1 read it with its conversion's own check first.
local function noitem(r, fmt)
  if r ~= OWN or type(lastmsg) ~= "string" or type(fmt) ~= "string" then return r end
  local pos = tonumber(match(lastmsg, "^bad argument #(%d+) to '[^']*' %(no value%)$"))
  local conv = pos and conversion(fmt, pos - 1)
  if conv == nil then return r end
  if find("cdiouxXeEfgG", conv, 1, true) and conv ~= "" then
    lastmsg = "bad argument #" .. pos .. " to 'format' (number expected, got no value)"
  elseif conv == "s" or conv == "q" then
    lastmsg = "bad argument #" .. pos .. " to 'format' (string expected, got no value)"
  else
    lastmsg = "invalid option '%" .. conv .. "' to 'format'"
  end
  return r
end

called[format] = true
string.format = function(...)
  local fmt = ...
  local plan = plans[fmt]
  if plan == nil then plan = makeplan(fmt) end
  local ok, r
  if not plan then
    ok, r = xpcall(format, onerr, ...)
  else
    local n = select("#", ...) - 1
    if n <= 3 and n > 0 then
      local _, a, b, c = ...
      local k1, k2, k3 = plan[1], plan[2], plan[3]
      if k1 ~= nil then a = adapt(k1, a, 2) end
      if n == 1 then
        ok, r = xpcall(format, onerr, plan.fmt, a)
      else
        if k2 ~= nil then b = adapt(k2, b, 3) end
        if n == 2 then
          ok, r = xpcall(format, onerr, plan.fmt, a, b)
        else
          if k3 ~= nil then c = adapt(k3, c, 4) end
          ok, r = xpcall(format, onerr, plan.fmt, a, b, c)
        end
      end
    else
      local t = pack(select(2, ...))
      for k = 1, n do if plan[k] ~= nil then t[k] = adapt(plan[k], t[k], k + 1) end end
      ok, r = xpcall(format, onerr, plan.fmt, unpack(t, 1, n))
    end
  end
  if ok then return r end
  r = noitem(r, fmt)
  local res
  if plan then
    local t = pack(select(2, ...))
    for k = 1, t.n do if plan[k] ~= nil then t[k] = adapt(plan[k], t[k], k + 1) end end
    res = again(1, format, r, plan.fmt, unpack(t, 1, t.n))
  else
    res = again(1, format, r, ...)
  end
  return res[2]
end

-------------------------------------------------------------------------------------------------------------
-- The other string functions: truncated integer arguments, errors from the script's line.
-------------------------------------------------------------------------------------------------------------
string.sub, string.char = one(sub), one(char)

-- Repeating nothing a huge number of times loops in native code, where no hook or error can stop it.
called[rep] = true
string.rep = function(...)
  local s, n, sep = ...
  if s == "" and (sep == nil or sep == "") then
    local k = tonumber(n)
    if k and k > -2^63 and k < 2^63 then return "" end
  end
  local ok, r = xpcall(rep, onerr, ...)
  if ok then return r end
  return (again(1, rep, r, ...))[2]
end
string.byte, string.find, string.match = many(byte), many(find), many(match)

-- gsub: a float replacement, or one a function or table gives, is 5.1's text; a '%' that starts no capture
-- writes the character after it (the text's terminating NUL for a trailing '%'), where 5.4 raises.
local function replchar(c)
  if c == "" then return "\0" end
  local b = byte(c)
  if b == 37 or (b >= 48 and b <= 57) then return "%" .. c end
  return c
end

local repls, nrepls = {}, 0
local function fixrepl(s)
  local r = repls[s]
  if r == nil then
    r = find(s, "%", 1, true) and gsub(s, "%%(.?)", replchar) or s
    if nrepls >= 256 then repls, nrepls = {}, 0 end
    repls[s] = r
    nrepls = nrepls + 1
  end
  return r
end

local cb -- the script's replacement function or table while its gsub runs
local function viafunction(...)
  local r = cb(...)
  if mathtype(r) == "float" then return format("%.14g", r) end
  return r
end
local function viatable(k)
  local r = cb[k]
  if mathtype(r) == "float" then return format("%.14g", r) end
  return r
end

called[gsub] = true
string.gsub = function(...)
  local n = select("#", ...)
  local ok, r, c
  if n < 3 then
    ok, r = xpcall(gsub, onerr, ...)
  else
    local s, p, repl, max = ...
    local t, saved = type(repl), cb
    if t == "string" then repl = fixrepl(repl)
    elseif t == "number" then if mathtype(repl) == "float" then repl = format("%.14g", repl) end
    elseif t == "function" then cb, repl = repl, viafunction
    elseif t == "table" then cb, repl = repl, viatable end
    if n == 3 then
      ok, r, c = xpcall(gsub, onerr, s, p, repl)
    else
      if max ~= nil then max = int51(max, 4, 1) end
      ok, r, c = xpcall(gsub, onerr, s, p, repl, max)
    end
    cb = saved
  end
  if ok then return r, c end
  fail(1, r)
end

-------------------------------------------------------------------------------------------------------------
-- Tables and varargs.
-------------------------------------------------------------------------------------------------------------
-- insert: 5.1 also stored at a position outside 1..#t+1, past the end without moving anything, below 1 after
-- moving t[pos..#t] up by one.
called[insert] = true
table.insert = function(...)
  local ok, r = xpcall(insert, onerr, ...)
  if ok then return end
  if r == OWN and select("#", ...) == 3 and type(lastmsg) == "string" and find(lastmsg, "^bad argument #2 ") then
    local t, pos, v = ...
    local p = trunc(pos)
    if p ~= nil then
      local e = #t + 1
      if p >= 1 and p <= e then
        ok, r = xpcall(insert, onerr, t, p, v)
        if ok then return end
      else
        if p > e then e = p end
        for k = e, p + 1, -1 do rawset(t, k, rawget(t, k - 1)) end
        rawset(t, p, v)
        return
      end
    end
  end
  fail(1, r)
end

-- remove: outside 1..#t, 5.1 removed nothing and returned nothing.
table.remove = function(...)
  local t, pos = ...
  if type(t) ~= "table" then argerr(1, 1, "table expected, got " .. got(t, 1, 1)) end
  local e = #t
  if pos == nil then pos = e else pos = int51(pos, 2, 1) end
  if pos < 1 or pos > e then return end
  return remove(t, pos)
end

-- concat: a float element or separator is 5.1's text. 5.4 writes a float as "%.14g" too, with ".0" added when
-- that looks like an integer, so only a result holding ".0" can differ: that list is written again.
called[concat] = true
table.concat = function(...)
  local ok, r = xpcall(concat, onerr, ...)
  if ok and not find(r, ".0", 1, true) then return r end
  if not ok and not (r == OWN and type(lastmsg) == "string" and match(lastmsg, INTREP)) then fail(1, r) end
  local t, sep, i, j = ...
  local a = i == nil and 1 or int51(i, 3, 1)
  local b = j == nil and #t or int51(j, 4, 1)
  if mathtype(sep) == "float" then sep = format("%.14g", sep) end
  local copy
  for k = a, b do
    local v = t[k]
    if v == nil then break end -- concat itself reports it
    if mathtype(v) == "float" then
      if copy == nil then
        copy = {}
        for m = a, k - 1 do copy[m] = t[m] end
      end
      v = format("%.14g", v)
    end
    if copy ~= nil then copy[k] = v end
  end
  ok, r = xpcall(concat, onerr, copy or t, sep, a, b)
  if ok then return r end
  fail(1, r)
end

-- unpack (the 5.1 global; 5.4's table.unpack stays as it is): a table only, truncated bounds.
globals.unpack = function(...)
  local t, i, j = ...
  if type(t) ~= "table" then argerr(1, 1, "table expected, got " .. got(t, 1, 1)) end
  if i == nil and j == nil then return unpack(t) end
  i = i == nil and 1 or int51(i, 2, 1)
  j = j == nil and #t or int51(j, 3, 1)
  if i <= j and not ult(j - i, 1000000) then error("too many results to unpack", 2) end
  return unpack(t, i, j)
end

-- The index is one of the arguments, so that a missing one is told from nil.
globals.select = function(...)
  local n = ...
  if n == "#" then return nselect("#", ...) - 1 end
  if mathtype(n) == "integer" and n > 0 then return nselect(n + 1, ...) end
  if type(n) == "string" and byte(n) == 35 then return nselect("#", ...) - 1 end
  n = int51(n, 1, 1)
  if n > 0 then return nselect(n + 1, ...) end
  if n == 0 or -n > nselect("#", ...) - 1 then argerr(1, 1, "index out of range") end
  return nselect(n, ...)
end

-------------------------------------------------------------------------------------------------------------
-- math.
-------------------------------------------------------------------------------------------------------------
called[random] = true
math.random = function(...)
  local n = select("#", ...)
  if n == 0 then return random() end
  local a, b = ...
  if mathtype(a) ~= "integer" then a = trunc(a) or a end
  local ok, r
  if n == 1 then
    if a == 0 then argerr(1, 1, "interval is empty") end -- 5.4 gives a random integer of all bits
    ok, r = xpcall(random, onerr, a)
  elseif n == 2 then
    if mathtype(b) ~= "integer" then b = trunc(b) or b end
    if mathtype(a) == "integer" and mathtype(b) == "integer" and a > b then argerr(1, 2, "interval is empty") end -- 5.4 blames #1
    ok, r = xpcall(random, onerr, a, b)
  else
    ok, r = xpcall(random, onerr, ...)
  end
  if ok then return r end
  fail(1, r)
end

-- fmod of integers by zero was nan (5.1 had only floats); 5.4 raises.
called[fmod] = true
math.fmod = function(a, b)
  if b == 0 and mathtype(a) == "integer" and mathtype(b) == "integer" then return fmod(a + 0.0, 0.0) end
  local ok, r = xpcall(fmod, onerr, a, b)
  if ok then return r end
  fail(1, r)
end
math.mod = math.fmod

-- Each takes its arguments as "...", so that a missing one is told from nil.
math.atan2 = function(...) local y, x = ... return atan(num(y, 1), num(x, 2)) end
local cosh, sinh, tanh = natives.cosh, natives.sinh, natives.tanh
math.cosh = function(...) local x = ... return cosh(num(x, 1)) end
math.sinh = function(...) local x = ... return sinh(num(x, 1)) end
math.tanh = function(...) local x = ... return tanh(num(x, 1)) end

-- m * 2^e = x with 0.5 <= |m| < 1, scaled by exact powers of two; 0, inf and nan give themselves and 0.
local function frexp(x)
  if x == 0 or x ~= x or x == huge or x == -huge then return x, 0 end
  local m, e = x < 0 and -x or x, 0
  if m >= 1 then
    while m >= 2^32 do m, e = m * 2^-32, e + 32 end
    while m >= 1 do m, e = m * 0.5, e + 1 end
  else
    while m < 2^-32 do m, e = m * 2^32, e - 32 end
    while m < 0.5 do m, e = m * 2, e - 1 end
  end
  if x < 0 then m = -m end
  return m, e
end
math.frexp = function(...) local x = ... return frexp(num(x, 1) + 0.0) end

-- m * 2^e rounded once, as C's ldexp: through a mantissa in [0.5, 1) so no step overflows or rounds on the way.
math.ldexp = function(...)
  local m, e = ...
  m, e = num(m, 1) + 0.0, int51(e, 2, 1)
  if e > 100000 then e = 100000 elseif e < -100000 then e = -100000 end -- far past every finite result
  local f, k = frexp(m)
  if f == 0 or f ~= f or f == huge or f == -huge then return f end
  e = e + k
  if e > 1000 then return (f * 2.0^1000) * 2.0^(e - 1000) end
  if e >= -1000 then return f * 2.0^e end
  return (f * 2.0^-1000) * 2.0^(e + 1000)
end

-------------------------------------------------------------------------------------------------------------
-- Comparisons of script tables: __eq runs only when both operands have the same one, and a <= b falls back
-- to not (b < a) when there is __lt and no __le. Both are set up when setmetatable gives the metatable, so
-- metamethods added to it afterwards keep 5.4's rules.
-------------------------------------------------------------------------------------------------------------
local eqguards = nsetmetatable({}, { __mode = "k" }) -- script __eq -> its guard
local isguard = nsetmetatable({}, { __mode = "k" })

local function eqguard(f)
  local g = eqguards[f]
  if g == nil then
    g = function(a, b)
      local ma, mb = dgetmetatable(a), dgetmetatable(b)
      if ma == nil or mb == nil or rawget(ma, "__eq") ~= rawget(mb, "__eq") then return false end
      return f(a, b)
    end
    eqguards[f] = g
    isguard[g] = true
  end
  return g
end

local function lefromlt(a, b) return not (b < a) end

called[nsetmetatable] = true
globals.setmetatable = function(...)
  local _, mt = ...
  if type(mt) == "table" then
    local eq = rawget(mt, "__eq")
    if eq ~= nil and not isguard[eq] and type(eq) == "function" then rawset(mt, "__eq", eqguard(eq)) end
    if rawget(mt, "__lt") ~= nil and rawget(mt, "__le") == nil then rawset(mt, "__le", lefromlt) end
  end
  local ok, r = xpcall(nsetmetatable, onerr, ...)
  if ok then return r end
  fail(1, r)
end

-------------------------------------------------------------------------------------------------------------
-- getfenv/setfenv, best effort through the _ENV upvalue. A level counts from the calling function (1, the
-- default), as in 5.1; a tail call ("return getfenv()") has no frame of its own left, so it sees the caller's.
-------------------------------------------------------------------------------------------------------------
local function envindex(f)
  local i = 1
  while true do
    local n = getupvalue(f, i)
    if n == "_ENV" then return i end
    if n == nil then return nil end
    i = i + 1
  end
end

-- The function a level or function argument names; nil for level 0 (the global environment).
local function envfunction(f, up)
  if type(f) == "function" then return f end
  local level = int51(f, 1, up + 1)
  if level < 0 then argerr(up + 1, 1, "level must be non-negative") end
  if level == 0 then return nil end
  local ar = getinfo(level + up + 1, "f")
  if ar == nil then argerr(up + 1, 1, "invalid level") end
  return ar.func
end

globals.getfenv = function(f)
  local fn = envfunction(f == nil and 1 or f, 1)
  local i = fn and envindex(fn)
  if i == nil then return globals end
  local _, env = getupvalue(fn, i)
  return env
end

globals.setfenv = function(...)
  local f, t = ...
  if type(t) ~= "table" then argerr(1, 2, "table expected, got " .. got(t, 1, 2)) end
  local fn = envfunction(f, 1)
  if fn == nil then error("'setfenv' cannot change the global environment (level 0) here", 2) end
  -- The library's functions, ours in Lua too, were C functions in 5.1.
  local ar = getinfo(fn, "S")
  if ar.what == "C" or ar.source == "=prelude" then error("'setfenv' cannot change environment of given object", 2) end
  local i = envindex(fn)
  if i == nil then return fn end -- a function that reads no global
  upvaluejoin(fn, i, function() return t end, 1)
  return fn
end

-------------------------------------------------------------------------------------------------------------
-- LuaBitOp: 32-bit operations with signed results.
-------------------------------------------------------------------------------------------------------------
do
  local function signed(x)
    x = x & 0xffffffff
    if x >= 0x80000000 then x = x - 0x100000000 end
    return x
  end
  -- An argument as the library read it: a number or numeric text, rounded half to even, taken modulo 2^32.
  local function arg(x, pos)
    local t = mathtype(x)
    if t == "integer" then return x & 0xffffffff end
    if t == nil then
      local v = type(x) == "string" and tonumber(x) or nil
      if v == nil then argerr(2, pos, "number expected, got " .. got(x, 2, pos)) end
      if mathtype(v) == "integer" then return v & 0xffffffff end
      x = v
    end
    x = x % 4294967296.0
    local r = floor(x)
    local f = x - r
    if f > 0.5 or (f == 0.5 and r % 2 == 1) then r = r + 1 end
    return (tointeger(r) or 0) & 0xffffffff
  end
  -- Each takes its arguments as "...", so that a missing one is told from nil.
  local bit = {}
  bit.tobit = function(...) local x = ... return signed(arg(x, 1)) end
  bit.bnot = function(...) local x = ... return signed(~arg(x, 1)) end
  bit.band = function(...) local r = arg((...), 1) for i = 2, nselect("#", ...) do r = r & arg((nselect(i, ...)), i) end return signed(r) end
  bit.bor = function(...) local r = arg((...), 1) for i = 2, nselect("#", ...) do r = r | arg((nselect(i, ...)), i) end return signed(r) end
  bit.bxor = function(...) local r = arg((...), 1) for i = 2, nselect("#", ...) do r = r ~ arg((nselect(i, ...)), i) end return signed(r) end
  bit.lshift = function(...) local x, n = ... return signed(arg(x, 1) << (arg(n, 2) & 31)) end
  bit.rshift = function(...) local x, n = ... return signed(arg(x, 1) >> (arg(n, 2) & 31)) end
  bit.arshift = function(...) local x, n = ... return signed(signed(arg(x, 1)) // (1 << (arg(n, 2) & 31))) end
  bit.rol = function(...) local x, n = ... local v, s = arg(x, 1), arg(n, 2) & 31 return signed((v << s) | (v >> (32 - s))) end
  bit.ror = function(...) local x, n = ... local v, s = arg(x, 1), arg(n, 2) & 31 return signed((v >> s) | (v << (32 - s))) end
  bit.bswap = function(...)
    local v = arg((...), 1)
    return signed(((v & 0xff) << 24) | ((v & 0xff00) << 8) | ((v >> 8) & 0xff00) | (v >> 24))
  end
  bit.tohex = function(...)
    local x, n = ...
    local v = arg(x, 1)
    n = n == nil and 8 or signed(arg(n, 2))
    local up = n < 0
    if up then n = -n end
    if n > 8 then n = 8 end
    return sub(format(up and "%08X" or "%08x", v), 9 - n)
  end
  package.loaded.bit = bit
  rawset(globals, "bit", bit)
end

-- Our functions by the field that holds them, in a fixed order: the libraries', then the globals'.
do
  local function name(t)
    local keys = {}
    for k, v in pairs(t) do
      if type(k) == "string" and type(v) == "function" and getinfo(v, "S").source == "=prelude" then keys[#keys + 1] = k end
    end
    table.sort(keys)
    for i = 1, #keys do
      local f = t[keys[i]]
      if libnames[f] == nil then libnames[f] = keys[i] end
    end
  end
  name(string) name(table) name(math) name(rawget(globals, "bit")) name(os) name(coroutine) name(globals)
end
""";

    /// <summary>Runs the chunk in a state whose class machinery is loaded; the bridge table is on top of the stack.</summary>
    internal static void Open(ScriptState s)
    {
        IntPtr L = s.Handle;
        // Keeps the bridge's position as an absolute index, because the pushes below move the top
        // and a relative index such as -1 would soon name something else. The same index is used
        // at the end to cut the stack back.
        int bridge = lua_gettop(L);
        // The chunk name is more than a label for error messages. The Lua code compares a
        // function's source with "=prelude" in two places: setfenv, to refuse the library's own
        // functions, and the closing loop that fills libnames, which names functions reached by a
        // tail call. Under another name, libnames would stay empty, such errors would say '?', and
        // setfenv would no longer refuse the wrappers. The loaded function must be on the stack
        // before its two arguments are pushed.
        ScriptState.LoadChunk(L, Encoding.UTF8.GetBytes(Source), Prelude.ChunkName);
        // First argument, received as "bridge" in the chunk's opening line. A copy is pushed
        // because the call consumes its arguments, while the caller's own bridge value has to stay
        // where it was. Both refer to the same table, so the setprint function that the chunk
        // stores in it can be found there afterwards.
        lua_pushvalue(L, bridge);
        // Second argument, received as "natives", with room reserved for the four fields set
        // below. It must stay on top of the stack while they are added, because Native stores into
        // the table it finds there. The chunk reads the fields once, while it runs, and keeps them
        // in locals, so a field added or changed after the call would have no effect.
        lua_createtable(L, 0, 4);
        // The chunk keeps this handler as hostprint and uses it only while setprint has switched
        // it on. The name must match natives.print in the Lua text: if it did not, hostprint would
        // be nil, setprint(true) would leave sink nil, and print would go on using 5.4's print
        // without an error.
        Native(s, "print", Print, 0);
        // Of the math functions the chunk adds, these three are computed in C#; atan2, frexp and
        // ldexp are built in Lua. A script does not call the handler directly: math.cosh first
        // runs num on its argument, which turns numeric text into a number or raises "number
        // expected" at the script's line. math.cosh("0") thus reaches Math.Cosh as 0 and gives
        // 1.0, which the replaced tostring writes as "1".
        Native(s, "cosh", (in Call c) => Number(c, Math.Cosh), 1);
        // A result too large for a double is not an error: math.sinh(1000) gives infinity and
        // math.sinh(-1000) gives minus infinity, as Math.Sinh returns them.
        Native(s, "sinh", (in Call c) => Number(c, Math.Sinh), 1);
        Native(s, "tanh", (in Call c) => Number(c, Math.Tanh), 1);
        // The call takes the two tables as arguments and expects no results; its whole effect is
        // what the chunk assigns: globals, library fields, package.loaded.bit and bridge.setprint.
        // These assignments happen one after another, so a failure halfway would leave a mixture
        // of 5.1 and 5.4 behaviour. That is why a failure ends in an exception here and the state
        // is not handed on as ready.
        if (PCall(L, 2, 0, 0) != LUA_OK)
        {
            // A Lua error value can be of any type, so the type is checked before reading it as
            // text. Anything but a string, a number or table for instance, is reported as "(no
            // message)".
            string text = lua_type(L, -1) == TSTRING ? ScriptState.ReadString(L, -1) : "(no message)";
            // The chunk is fixed text, not script input, so a failure points at the chunk, at its
            // handlers or at the state it ran in, and not at a user's script. The Lua text is kept
            // in the message because it is the only clue to which statement stopped.
            throw new InvalidOperationException("prelude failed: " + text);
        }
        // Leaves the bridge on top again, just as the caller passed it, whatever the load and the
        // call left above it.
        lua_settop(L, bridge);
    }

    /// <summary>Sends script print to <see cref="ScriptState.PrintSink"/> (on) or to the standard output.</summary>
    internal static void SetPrint(ScriptState s, bool on)
    {
        IntPtr L = s.Handle;
        // Remembers the height so that the method has no net effect on the stack and can be called
        // while the caller has values of its own there.
        int top = lua_gettop(L);
        // A real Lua boolean is needed. setprint evaluates "on and hostprint or nil", and in Lua
        // the number 0 counts as true, so pushing an integer 0 would switch the host's writer on
        // instead of off.
        lua_pushboolean(L, on ? 1 : 0);
        // One argument, no results. setprint only changes the chunk's local "sink", which print
        // reads afresh on each call as "sink or nprint". The switch therefore applies from the
        // next print on, even for a script that stored print in a local of its own. Until the
        // first call with true, sink is nil and output goes to 5.4's print.
        s.CallBridge("setprint", 1, 0);
        lua_settop(L, top);
    }

    /// <summary>
    /// Adds one C# handler to the table on top of the stack and leaves that table on top, so calls
    /// can follow one another. "results" has to agree with the count the handler returns: 0 for
    /// Print, 1 for the functions that go through Number.
    /// </summary>
    private static void Native(ScriptState s, string name, RawHandler body, int results)
    {
        // The key goes first, then the value, which is the order lua_rawset expects. After this
        // push the table is at -2, and after the next one at -3.
        ScriptState.PushString(s.Handle, name);
        // Name repeats the field name, so the handler and the table entry agree. The push must
        // leave exactly one value above the key, or the index -3 below would miss the table.
        s.PushHandler(new RawFunction(body) { Name = name, Results = results, Profile = Profile.P19, Bare = true });
        // Takes the value from -1 and the key from -2, stores them in the table at -3 and pops
        // both. The raw form runs no metamethod, and the new table has no metatable anyway.
        lua_rawset(s.Handle, -3);
    }

    // The arguments are numbers: the Lua side checked them.
    private static int Number(in Call c, Func<double, double> f)
    {
        // Passing null for the success flag means a value that is not a number would silently be
        // read as 0, so the check made by num in the Lua code has to stay in front of this. An
        // integer argument is fine: it is converted to a double, so math.tanh(0) computes with
        // 0.0. The result is always pushed as a float, even when it is whole.
        lua_pushnumber(c.L, f(lua_tonumberx(c.L, 1, null)));
        // Tells Lua to take one value from the top of the stack. The argument still lying below it
        // needs no removal, since Lua discards the rest of the call's stack.
        return 1;
    }

    // print made texts of everything but integers, booleans and nil.
    private static int Print(in Call c)
    {
        IntPtr L = c.L;
        // The height of a fresh call's stack is its argument count, nils included. The Lua print
        // passes exactly as many values as the script gave, through explicit arguments or
        // unpack(t, 1, n), so print(nil, nil) arrives as 2 and writes two nils, not an empty line.
        int n = lua_gettop(L);
        // The whole line is gathered first so that the sink gets one call for each print rather
        // than one for each argument. With no arguments the loop does not run and the sink
        // receives an empty string.
        var line = new StringBuilder();
        // Lua stack positions start at 1, so the loop includes n.
        for (int i = 1; i <= n; i++)
        {
            // Tabs go between values only, as in Lua's own print, so there is none at the start or
            // the end. For print(1, true, nil, 2.5) the line is 1, true, nil and 2.5 with three
            // tabs; the 2.5 arrives already as text.
            if (i > 1) line.Append('\t');
            // The order of the arms matters: the integer case has to come before the plain number
            // case, which would otherwise take integers too. Reading an integer through a double
            // would lose digits above 2^53: 9007199254740993 would become 9007199254740992. The
            // last arm writes "nil" for whatever type is left, which is right only because
            // forprint and printed have already turned tables, userdata, functions and threads
            // into strings. A change there that let another type through would make it print as
            // nil.
            line.Append(lua_type(L, i) switch
            {
                TSTRING => ScriptState.ReadString(L, i),
                TNUMBER when lua_isinteger(L, i) != 0 => NumberText.Format(lua_tointegerx(L, i, null)),
                TNUMBER => NumberText.Format(lua_tonumberx(L, i, null)),
                TBOOLEAN => lua_toboolean(L, i) != 0 ? "true" : "false",
                _ => "nil",
            });
        }
        // Without a sink the line is dropped, and ToString is not even called. The text carries no
        // line break at its end, so ending the line is up to the receiver.
        c.S.PrintSink?.Invoke(line.ToString());
        // Nothing was pushed, so the script gets no results from print, in agreement with the 0
        // given when the handler was registered.
        return 0;
    }
}
