-- Run once by every LuaEnv before anything else. Arguments: the error marker that bridged functions
-- return on the wrapper path, the raw print sink, the two module searchers, and a spare slot (nil).
-- Returns the helper table H the bridge reads by name (wrap, traceback, get, set, where, instance_mt,
-- type_mt); replaces print, adds typeof, inserts the searchers after package.preload and creates CS.
local M, sink, searcher_int, searcher_str, where_fn = ...
local error, type, tostring, select, rawget, rawset, setmetatable, traceback, concat =
      error, type, tostring, select, rawget, rawset, setmetatable, debug.traceback, table.concat
local H = {}
-- Passes every result through untouched: a function with no results must still return none.
local function chk(...)
  if ... == M then error((select(2, ...)), 0) end
  return ...
end
local wraps = {
  [0] = function(f) return function(...) local a, e = f(...) if a == M then error(e, 0) end end end,
  [1] = function(f) return function(...) local a, e = f(...) if a == M then error(e, 0) end return a end end,
}
-- Fixed-arity wrappers avoid vararg frames on the hot path (one per arity and result count).
local fixed = {}
local function fixed_factory(arity, n)
  local key = arity * 2 + n
  local mk = fixed[key]
  if mk == nil then
    local p = {}
    for i = 1, arity do p[i] = "a" .. i end
    local a = table.concat(p, ",")
    local rest = arity == 0 and "..." or a .. ", ..."
    -- extra arguments go on to the function, which refuses them
    mk = load("local M, error, select = ... return function(f) return function(" .. rest .. ") local r, e " ..
              "if select('#', ...) == 0 then r, e = f(" .. a .. ") else r, e = f(" .. rest .. ") end " ..
              "if r == M then error(e, 0) end" .. (n == 1 and " return r" or "") .. " end end", "=wrap")(M, error, select)
    fixed[key] = mk
  end
  return mk
end
H.wrap = function(f, n, arity)
  if arity ~= nil and arity >= 0 and arity <= 8 and (n == 0 or n == 1) then return fixed_factory(arity, n)(f) end
  local w = wraps[n]
  if w then return w(f) end
  return function(...) return chk(f(...)) end
end
H.traceback = function(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end
H.get = function(t, k) return t[k] end
H.set = function(t, k, v) t[k] = v end
H.where = function(f)
  local i = debug.getinfo(f, "S")
  if i == nil then return "?" end
  return i.short_src .. ":" .. tostring(i.linedefined)
end
H.instance_mt = function(mt, methods, getters, setters, tname, iget, iset)
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local v, e = g(o)
      if v == M then error(e, 0) end
      return v
    end
    if iget ~= nil and type(k) ~= "string" then
      local v, e = iget(o, k)
      if v == M then error(e, 0) end
      return v
    end
    return nil
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local a, e = s(o, v)
      if a == M then error(e, 0) end
      return
    end
    if iset ~= nil and type(k) ~= "string" then
      local a, e = iset(o, k, v)
      if a == M then error(e, 0) end
      return
    end
    error("cannot set '" .. tostring(k) .. "' on " .. tname .. ": no such writable field or property", 2)
  end
  mt.__name = tname
  local lg = getters.Count or getters.Length
  if lg ~= nil then
    mt.__len = function(o)
      local v, e = lg(o)
      if v == M then error(e, 0) end
      return v
    end
  end
end
H.type_mt = function(t, mt, getters, setters, ctor, tname)
  mt.__index = function(_, k)
    local g = getters[k]
    if g ~= nil then
      local v, e = g()
      if v == M then error(e, 0) end
      return v
    end
    return nil
  end
  mt.__newindex = function(_, k, v)
    local s = setters[k]
    if s == nil then error("cannot set '" .. tostring(k) .. "' on CS." .. tname .. ": no such writable static member", 2) end
    local a, e = s(v)
    if a == M then error(e, 0) end
  end
  if ctor ~= nil then mt.__call = function(_, ...) return ctor(...) end end
  mt.__tostring = function() return "CS." .. tname end
  setmetatable(t, mt)
end
local raw_sink = sink
sink = function(s)
  local a, e = raw_sink(s)
  if a == M then error(e, 0) end
end
print = function(...)
  local n = select("#", ...)
  local parts = {...}
  for i = 1, n do parts[i] = tostring(parts[i]) end
  sink(concat(parts, "\t", 1, n))
end
typeof = function(t)
  if type(t) == "table" then
    local ty = rawget(t, "__type")
    if ty ~= nil then return ty end
  end
  error("typeof expects a CS type table, got " .. type(t), 2)
end
local searchers = package.searchers
table.insert(searchers, 2, searcher_str)
table.insert(searchers, 2, searcher_int)
CS = CS or {}
return H
