/*
 * Holds one Lua chunk that prepares a VM for scripts and returns a table of helpers to its host.
 * The chunk takes four values: the error marker, the output function behind print, the function
 * that fetches module source, and a flag that keeps Lua's own file searcher. CLR entries report
 * failure by returning the marker and a message, and the helpers around them test for it and raise
 * the error at level 2, so it names the calling script's line. The helpers keep using the full
 * functions captured at the top after the sandbox part has replaced or removed the global ones.
 */
namespace Client.Library.Binding;

/// <summary>
/// Lua side of the binding, run once per VM before any script: the trampolines that turn the error
/// marker of a CLR call into a Lua error (C# never raises one itself), the member lookup of CLR
/// values, the module searcher, and the sandbox.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// Order matters: load, pcall and traceback are captured before their globals change, and
    /// built-in searchers are cleared before searcher appends one, so the new entry follows the
    /// remaining ones. wrap compiles one factory per shape, keyed by arity * 4 + results, with a
    /// negative result count stored as 3: arity 2 with one result gives key 9, whose function takes
    /// a1 and a2. Fixed result counts must therefore be 0, 1 or 2. In index, a false getters
    /// returns the members table itself, so lookups make no call; otherwise members come first,
    /// then integer items, then getters.
    /// </summary>
    public const string Source = """
local E, write, fetch, fileModules = ...
local error, select, tostring, type, rawload, pcall = error, select, tostring, type, load, pcall
local concat, format = table.concat, string.format
local traceback = debug.traceback

local function check(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end

local bodies = {
  [0] = "local r, e = cf(%s) if r == E then error(e, 2) end",
  [1] = "local r, e = cf(%s) if r == E then error(e, 2) end return r",
  [2] = "local r, e = cf(%s) if r == E then error(e, 2) end return r, e",
}
local factories = {}

-- A Lua function in front of each CLR entry: fixed arity where the entry has one, so that the
-- common call costs one plain Lua call on top of the C call.
local function wrap(cf, arity, results)
  local key = arity * 4 + (results < 0 and 3 or results)
  local make = factories[key]
  if make == nil then
    local params
    if arity < 0 then params = "..."
    else
      local names = {}
      for i = 1, arity do names[i] = "a" .. i end
      params = concat(names, ", ")
    end
    local body = results < 0 and "return check(cf(%s))" or bodies[results]
    local src = "local cf, E, error, check = ... return function(" .. params .. ") " .. format(body, params) .. " end"
    make = rawload(src, "=binding", "t")
    factories[key] = make
  end
  return make(cf, E, error, check)
end

local function missing(tname)
  return { __index = function(_, k) error(tname .. "." .. tostring(k) .. " is not callable from scripts", 2) end }
end

local mathtype = math.type

-- Tables the scripts share and must not change (the binding's type tables, the string metatable):
-- their writes meet __newindex, and rawset, the way round it, refuses them.
local protected = setmetatable({}, { __mode = "k" })
local rawset0 = rawset
rawset = function(t, k, v)
  local name = protected[t]
  if name ~= nil then error(name .. "." .. tostring(k) .. " is not writable from scripts", 2) end
  return rawset0(t, k, v)
end
local function protect(t, name)
  protected[t] = name
  return t
end
local function readonly(t, name)
  return protect(setmetatable({}, {
    __index = t,
    __newindex = function(_, k) error(name .. "." .. tostring(k) .. " is not writable from scripts", 2) end,
    __metatable = name,
  }), name)
end

local function index(members, getters, tname, item)
  if getters == false then
    -- Only methods: the members table itself is the lookup, with no call in between.
    setmetatable(members, missing(tname))
    return members
  end
  return function(o, k)
    local m = members[k]
    if m ~= nil then return m end
    if item ~= nil and mathtype(k) == "integer" then
      local v, e = item(o, k)
      if v == E then error(e, 2) end
      return v
    end
    local g = getters[k]
    if g ~= nil then
      local v, e = g(o)
      if v == E then error(e, 2) end
      return v
    end
    error(tname .. "." .. tostring(k) .. " is not callable from scripts", 2)
  end
end

-- CLR maps: members, then getters, then the map's value for any other key (nil when absent).
local function mapindex(members, getters, tname, item)
  return function(o, k)
    local m = members[k]
    if m ~= nil then return m end
    local g = getters and getters[k]
    if g ~= nil then
      local v, e = g(o)
      if v == E then error(e, 2) end
      return v
    end
    local v, e = item(o, k)
    if v == E then error(e, 2) end
    return v
  end
end

local function newindex(setters, tname, item)
  return function(o, k, v)
    if item ~= nil and mathtype(k) == "integer" then
      local r, e = item(o, k, v)
      if r == E then error(e, 2) end
      return
    end
    local s = setters[k]
    if s ~= nil then
      local r, e = s(o, v)
      if r == E then error(e, 2) end
      return
    end
    error(tname .. "." .. tostring(k) .. " is not writable from scripts", 2)
  end
end

local function call(ctor)
  if type(ctor) == "string" then
    return function() error(ctor .. " cannot be constructed from scripts", 2) end
  end
  -- A tail call: the constructor's trampoline takes this frame's place, so its errors name the script's line.
  return function(_, ...) return ctor(...) end
end

local function msgh(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and type(s) == "string" and s or "(error object is a " .. type(e) .. " value)"
  end
  return traceback(e, 2)
end

local searchers = package.searchers
local function searcher(which)
  searchers[#searchers + 1] = function(name)
    local src, file = fetch(which, name)
    if src == E then error(file, 2) end
    if src == nil then return "no module '" .. name .. "' in the script loader" end
    local f, err = rawload(src, "@" .. file, "t")
    if f == nil then
      error("error loading module '" .. name .. "' from file '" .. file .. "':\n\t" .. err, 2)
    end
    return f, file
  end
end

print = function(...)
  local n = select("#", ...)
  local t = {}
  for i = 1, n do t[i] = tostring((select(i, ...))) end
  write(concat(t, "\t"))
end

-- Sandbox: text chunks only, no files, no processes, no native code.
load = function(chunk, name, mode, ...)
  if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
  return rawload(chunk, name, "t")
end
dofile, loadfile = nil, nil
string.dump = nil
do
  -- Strings index a frozen copy of the library; getmetatable("") gives a read-only view.
  local lib = {}
  for k, v in pairs(string) do lib[k] = v end
  local mt = getmetatable("")
  mt.__index = readonly(lib, "string")
  mt.__metatable = readonly({ __index = mt.__index }, "string metatable")
end
local keep = { clock = os.clock, date = os.date, time = os.time, difftime = os.difftime }
for k in pairs(os) do os[k] = nil end
for k, v in pairs(keep) do os[k] = v end
for k in pairs(debug) do debug[k] = nil end
debug.traceback = traceback
package.loadlib = nil
package.cpath = ""
searchers[3], searchers[4] = nil, nil
if not fileModules then
  searchers[2] = nil
  package.path = ""
  package.searchpath = nil
end

return {
  msgh = msgh, wrap = wrap, index = index, mapindex = mapindex, newindex = newindex, call = call, searcher = searcher,
  get = function(t, k) return t[k] end, protect = protect,
}
""";
}
