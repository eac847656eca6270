-- Run Lua functions as engine routines.
--   local cs_coroutine = require "cs_coroutine"
--   local r = cs_coroutine.start(nil, function() coroutine.yield(clr.WaitForSeconds(2)) end)
--   cs_coroutine.stop(nil, r)
-- The behaviour may be nil: the routine then runs on the scene object "CoroutineRunner".
local util = require "util"
local LuaRoutine = clr.LuaRoutine
local cs_coroutine = {}

function cs_coroutine.start(behaviour, fn, ...)
    return LuaRoutine.Start(behaviour, util.bind(fn, ...))
end

function cs_coroutine.stop(behaviour, routine)
    LuaRoutine.Stop(behaviour, routine)
end

return cs_coroutine
