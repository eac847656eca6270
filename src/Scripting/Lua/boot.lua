-- Glue between the state and the C# binding. C functions written in C# never raise: they
-- return ERR, message and these small wrappers raise the error in Lua.
local ERR = ...
local error, load, setmetatable, rawset, type = error, load, setmetatable, rawset, type
local traceback = debug.traceback
local H = {}

-- Incremental collection in small steps (work for 2^8 bytes at a time, not the default 2^13):
-- a step then lasts tens of microseconds instead of milliseconds, so neither the steps that
-- allocation triggers inside a frame nor the periodic tick hold a frame up (docs/engine.md).
collectgarbage("incremental", 200, 100, 8)

-- Message handler of every protected call from C#: keeps the traceback beside the message.
local box = {}
H.box = box
function H.handler(e)
    box[1] = traceback(nil, 2)
    return e
end

local function check(r, ...)
    if r == ERR then
        error((...), 2)
    end
    return r, ...
end
H.check = check

local function wrapv(f)
    return function(...)
        return check(f(...))
    end
end

-- Fixed-arity wrappers avoid vararg cost on the hot paths (one result, known argument count).
local fixed = {}
for n = 0, 8 do
    local names = {}
    for i = 1, n do
        names[i] = "a" .. i
    end
    local p = table.concat(names, ",")
    local src = "local ERR, error = ... return function(f) return function(" .. p .. ") " ..
        "local r, e = f(" .. p .. ") if r == ERR then error(e, 2) end return r end end"
    fixed[n] = load(src, "=clr")(ERR, error)
end

function H.wrap(f, n)
    local factory = n >= 0 and fixed[n]
    if factory then
        return factory(f)
    end
    return wrapv(f)
end

function H.instance_meta(mt, getters, setters, methods, index_miss, newindex_miss, call)
    mt.__index = function(o, k)
        local m = methods[k]
        if m ~= nil then
            return m
        end
        local g = getters[k]
        if g ~= nil then
            local v, e = g(o)
            if v == ERR then
                error(e, 2)
            end
            return v
        end
        local v, e = index_miss(o, k)
        if v == ERR then
            error(e, 2)
        end
        return v
    end
    mt.__newindex = function(o, k, v)
        local s = setters[k]
        local r, e
        if s ~= nil then
            r, e = s(o, v)
        else
            r, e = newindex_miss(o, k, v)
        end
        if r == ERR then
            error(e, 2)
        end
    end
    mt.__call = function(o, ...)
        return check(call(o, ...))
    end
end

function H.static_meta(t, mt, sget, sset, index_miss, newindex_miss, ctor)
    mt.__index = function(_, k)
        local g = sget[k]
        if g ~= nil then
            local v, e = g()
            if v == ERR then
                error(e, 2)
            end
            return v
        end
        local v, e = index_miss(t, k)
        if v == ERR then
            error(e, 2)
        end
        return v
    end
    mt.__newindex = function(_, k, v)
        local s = sset[k]
        local r, e
        if s ~= nil then
            r, e = s(v)
        else
            r, e = newindex_miss(t, k, v)
        end
        if r == ERR then
            error(e, 2)
        end
    end
    mt.__call = function(_, ...)
        return check(ctor(t, ...))
    end
    setmetatable(t, mt)
end

function H.clr_meta(clr, find_type)
    setmetatable(clr, {
        __index = function(t, k)
            local v, e = find_type(k)
            if v == ERR then
                error(e, 2)
            end
            rawset(t, k, v)
            return v
        end,
    })
end

function H.install_searcher(searcher)
    table.insert(package.searchers, 2, function(name)
        local f, e = searcher(name)
        if f == ERR then
            error(e, 3)
        end
        return f, e
    end)
end

function H.get(t, k)
    return t[k]
end

function H.set(t, k, v)
    t[k] = v
end

function H.tostring(v)
    return tostring(v)
end

return H
