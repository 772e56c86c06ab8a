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
local ERR, budget, slice, logerror, sync, spent, incall = ...
local error, type, tostring, select, rawget, rawset, pcall = error, type, tostring, select, rawget, rawset, pcall
local loaded = package.loaded
local debuglib, oslib = loaded.debug, loaded.os
local dsethook, dgetmetatable = debuglib.sethook, debuglib.getmetatable
local gmatch = string.gmatch
local cocreate, costatus = coroutine.create, coroutine.status
local rawsetmetatable, rawxpcall = setmetatable, xpcall
-- the host's resume and close, which track the coroutines a call is inside (set by H.coroutines)
local resume, coclose
local H = {}

-- A failure comes back as the marker and the message (a message raised as it stands when the third value is set).
local function check(r, ...)
  if r == ERR then
    local e, raw = ...
    error(e, raw and 0 or 2)
  end
  return r, ...
end

function H.wrap(f)
  return function(...) return check(f(...)) end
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

function H.coroutines(r, c)
  resume, coclose = r, c
end

function H.get(t, k) return t[k] end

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

-- Finalizers run with hooks off, and a script may add or change its metatable's __gc after setmetatable (or make
-- it a callable table). So a script table is never marked for finalization itself: a sentinel only it holds is,
-- and when the sentinel goes, its finalizer calls whatever __gc the table's metatable holds then, in a coroutine
-- of its own that the budget reaches. Due outside any host call (or once the call's budget is spent), it waits for
-- the end of the next call. None runs at the state's close: every host function refuses by then, so they could
-- change nothing.
local anchors = rawsetmetatable({}, { __mode = "k" })
local waiting, head = {}, 1
local closing = false
local callgc = hooked(function(gc, o) gc(o) end)

local function finalize(t)
  local mt = dgetmetatable(t)
  local gc = type(mt) == "table" and rawget(mt, "__gc") or nil
  if gc == nil then return end
  local ok, e = resume(cocreate(callgc), gc, t)
  if not ok then logerror("__gc: " .. (type(e) == "string" and e or type(e))) end
end

local sentinelmt = { __gc = function(s)
  s[2] = true
  if closing then return end
  if incall() then finalize(s[1]) else waiting[#waiting + 1] = s[1] end
end }

local function guard(t)
  local s = anchors[t]
  if s == nil or s[2] then anchors[t] = rawsetmetatable({ t, false }, sentinelmt) end
end

-- One at a time off the front: a finalizer that spends the budget ends the run, the rest wait for the next call.
function H.finalizewaiting()
  while waiting[head] ~= nil do
    local t = waiting[head]
    waiting[head] = nil
    head = head + 1
    finalize(t)
  end
  waiting, head = {}, 1
end

function H.closing() closing = true end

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
      if type(mt) == "table" and type(t) == "table" then
        local gc = rawget(mt, "__gc")
        if gc ~= nil then
          -- set without the field, so that only the sentinel is marked for finalization
          rawset(mt, "__gc", nil)
          local ok, r = pcall(rawsetmetatable, t, mt)
          rawset(mt, "__gc", gc)
          if not ok then error(r, 2) end
          guard(t)
          return r
        end
      end
      return rawsetmetatable(t, mt)
    end
    -- A message handler runs where the error was raised; for the budget's own error that is inside its hook,
    -- with hooks off, so a handler then would run unbounded: past the budget the error passes through as it is.
    G.xpcall = function(f, msgh, ...)
      if type(msgh) ~= "function" then return rawxpcall(f, msgh, ...) end
      return rawxpcall(f, function(e)
        if spent() then return e end
        return msgh(e)
      end, ...)
    end
    coroutine.create = function(f) return cocreate(hooked(f)) end
    coroutine.wrap = function(f)
      local co = cocreate(hooked(f))
      return function(...) return wrapresult(co, resume(co, ...)) end
    end
  end
  coroutine.resume = resume
  coroutine.close = coclose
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
