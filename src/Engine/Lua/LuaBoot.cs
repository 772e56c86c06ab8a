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
local ERR = ...
local error, type, tostring, select, rawget = error, type, tostring, select, rawget
local traceback = debug.traceback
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

function H.routine(f)
  local co = coroutine.create(f)
  return function()
    local ok, v = coroutine.resume(co)
    if not ok then error(v, 0) end
    return coroutine.status(co) ~= "dead", v
  end
end

function H.const(v)
  return function() return v end
end

function H.traceback(m)
  if type(m) ~= "string" then m = tostring(m) end
  return traceback(m, 2)
end

function H.getpath(path)
  local v = _G
  for part in string.gmatch(path, "[^%.]+") do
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

function H.searcher(find)
  return function(name)
    local f = find(name)
    return f
  end
end

-- What a game script may not have: files, processes, native libraries, bytecode, the debug library.
function H.sandbox(printfn)
  local G = _G
  local rawload = load
  G.io = nil
  package.loaded.io = nil
  local o = os
  local safeos = { time = o.time, clock = o.clock, date = o.date, difftime = o.difftime }
  G.os = safeos
  package.loaded.os = safeos
  G.loadfile = nil
  G.dofile = nil
  G.load = function(chunk, name, mode, ...)
    if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
    return rawload(chunk, name, "t")
  end
  local dbg = { traceback = traceback }
  G.debug = dbg
  package.loaded.debug = dbg
  package.loadlib = nil
  package.searchpath = nil
  package.path = ""
  package.cpath = ""
  local preload = package.searchers[1]
  package.searchers = { preload }
  G.print = printfn
end

return H
""";
}
