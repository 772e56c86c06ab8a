namespace Engine.Lua;

/// <summary>The Lua half of the binding: call wrappers, member lookup closures and the sandbox.</summary>
internal static class LuaBoot
{
    /// <summary>
    /// Receives the error marker and returns the helper table. C# functions never raise Lua errors themselves
    /// (a longjmp across managed frames is not safe): they return the marker and a message, and the wrapper
    /// raises the error in Lua.
    /// </summary>
    public const string Helpers = """
local ERR, budget, slice, logerror, enter, leave, sync = ...
local error, type, tostring, select, rawget, rawset, pcall = error, type, tostring, select, rawget, rawset, pcall
local loaded = package.loaded
local debuglib, oslib = loaded.debug, loaded.os
local dsethook = debuglib.sethook
local gmatch = string.gmatch
local cocreate, coresume, costatus, coclose = coroutine.create, coroutine.resume, coroutine.status, coroutine.close
local rawsetmetatable = setmetatable
local H = {}

function H.wrap(f)
  return function(...)
    local r, e = f(...)
    if r == ERR then error(e, 2) end
    return r
  end
end

function H.index(methods, getters, item)
  if item ~= nil then
    return function(self, k)
      if type(k) == "number" then return item(self, k) end
      local m = methods[k]
      if m ~= nil then return m end
      local g = getters[k]
      if g ~= nil then return g(self) end
      return nil
    end
  end
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
end

function H.newindex(setters, tname, item)
  return function(self, k, v)
    if item ~= nil and type(k) == "number" then return item(self, k, v) end
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' of " .. tname, 2) end
    s(self, v)
  end
end

function H.sindex(getters)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then return g() end
    return nil
  end
end

function H.snewindex(setters, tname)
  return function(t, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' of " .. tname, 2) end
    s(v)
  end
end

function H.ctorcall(ctor)
  return function(_, ...) return ctor(...) end
end

function H.const(v)
  return function() return v end
end

-- Captured now: a script may replace the globals, the host's own lookups must not change with them.
function H.getpath(path)
  local v = _G
  for part in gmatch(path, "[^%.]+") do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

function H.callmethod(t, name, ...)
  local f = t[name]
  if type(f) ~= "function" then error("no such function " .. name, 0) end
  return f(t, ...)
end

H.tostring = tostring

local collectgarbage = collectgarbage
function H.collect() collectgarbage("collect") end

-- The instruction budget: every slice instructions the host adds them up and, past the limit, answers the
-- message to raise. A hook is per coroutine, so every coroutine a script makes sets it when it starts.
local hook
if slice > 0 then
  hook = function()
    local m = budget()
    if m then error(m, 2) end
  end
end

function H.sethook()
  if hook then dsethook(hook, "", slice) end
end

local function hooked(f)
  if hook == nil or type(f) ~= "function" then return f end
  return function(...)
    dsethook(hook, "", slice)
    sync()
    return f(...)
  end
end

-- The host tracks the coroutines running inside a call, so that a long call can have all of them counted.
local resume = coresume
if hook then
  resume = function(co, ...)
    if type(co) ~= "thread" then return coresume(co, ...) end
    enter(co)
    return leave(coresume(co, ...))
  end
end

local function wrapresult(co, ok, ...)
  if ok then return ... end
  local e = ...
  if costatus(co) == "dead" then coclose(co) end
  if type(e) == "string" then error(e, 2) end
  error(e, 0)
end

function H.routine(f)
  local co = cocreate(hooked(f))
  return function()
    local ok, v = resume(co)
    if not ok then error(v, 0) end
    return costatus(co) ~= "dead", v
  end
end

-- Finalizers run with hooks switched off; a guarded one runs in a coroutine of its own, which the budget reaches.
local guards = rawsetmetatable({}, { __mode = "k" })
local function guardgc(f)
  local g = function(o)
    local ok, e = resume(cocreate(hooked(f)), o)
    if not ok then logerror("__gc: " .. (type(e) == "string" and e or type(e))) end
  end
  guards[g] = true
  return g
end

-- What a game script may have, built from what is allowed: base (no file loaders, text chunks only), require
-- with the host's searchers, coroutine, table, string, math, utf8, the clock and date functions of os and the
-- traceback of debug. No io, no processes, no native libraries, no bytecode, no debug library.
function H.sandbox(printfn)
  local G = _G
  local rawload = load
  G.loadfile = nil
  G.dofile = nil
  G.load = function(chunk, name, mode, ...)
    if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
    return rawload(chunk, name, "t")
  end
  G.print = printfn
  if hook then
    G.setmetatable = function(t, mt)
      if type(mt) == "table" then
        local gc = rawget(mt, "__gc")
        if type(gc) == "function" and not guards[gc] then rawset(mt, "__gc", guardgc(gc)) end
      end
      return rawsetmetatable(t, mt)
    end
    coroutine.create = function(f) return cocreate(hooked(f)) end
    coroutine.resume = resume
    coroutine.wrap = function(f)
      local co = cocreate(hooked(f))
      return function(...) return wrapresult(co, resume(co, ...)) end
    end
  end
  local safeos = { time = oslib.time, clock = oslib.clock, date = oslib.date, difftime = oslib.difftime }
  local dbg = { traceback = debuglib.traceback }
  G.os = safeos
  loaded.os = safeos
  G.debug = dbg
  loaded.debug = dbg
  package.loadlib = nil
  package.searchpath = nil
  package.path = ""
  package.cpath = ""
  package.searchers = { package.searchers[1] }
end

return H
""";
}
