-- Helpers for scripts that work with C# routines.
local util = {}

-- fn with its arguments bound (fn itself when there are none).
function util.bind(fn, ...)
    local n = select("#", ...)
    if n == 0 then
        return fn
    end
    local args = table.pack(...)
    return function()
        return fn(table.unpack(args, 1, args.n))
    end
end

-- A C# IEnumerator whose body is fn(...): yield nil (next frame) or a wait object.
-- Give it to a behaviour's StartRoutine, or yield it from another routine to wait for it.
function util.enumerator(fn, ...)
    return clr.LuaRoutine(util.bind(fn, ...))
end

return util
