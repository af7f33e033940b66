namespace Corvane.Scripting;

// The sandbox. Scripts are downloaded content, as trustworthy as the network they came
// over: they get the pure libraries and nothing that reaches the process, the files, the
// environment, native libraries or bytecode (the VM does not verify bytecode, and a
// hand-made chunk takes the process down). File work goes through the shell's services,
// which confine it to the data folder.
//
// Kept: the base library less dofile and loadfile, with a text-only load and a
// collectgarbage that only collects, counts and steps; string (less dump), table, math,
// utf8, coroutine; os.time, os.clock, os.date, os.difftime; debug.traceback; require,
// resolved only by package.preload and the shell's loaders.
// docs/scripting.md lists the same; keep the two together.
public sealed partial class ScriptEnvironment
{
    private const string Sandbox = """
        local load, select, error, type, tostring, find = load, select, error, type, tostring, string.find
        local collect = collectgarbage

        -- Text chunks only, whatever the mode asks; the original load stays in this closure,
        -- and nothing that reads upvalues is left.
        local function textload(chunk, name, mode, ...)
          if mode ~= nil and (type(mode) ~= "string" or not find(mode, "t", 1, true)) then
            return nil, "binary chunks are not allowed (mode is '" .. tostring(mode) .. "')"
          end
          if select('#', ...) > 0 then return load(chunk, name, 't', ...) end
          return load(chunk, name, 't')
        end
        _G.load = textload
        _G.dofile = nil
        _G.loadfile = nil

        -- Stopping or retuning the collector would let a script starve the game of memory.
        local gcallowed = { collect = true, count = true, step = true }
        _G.collectgarbage = function(opt, ...)
          if opt == nil then opt = "collect" end
          if type(opt) ~= "string" or not gcallowed[opt] then
            error("collectgarbage option '" .. tostring(opt) .. "' is not available", 2)
          end
          return collect(opt, ...)
        end

        local os, debug, package = os, debug, package
        local safeos = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        local safedebug = { traceback = debug.traceback }
        _G.os = safeos
        _G.debug = safedebug
        _G.io = nil
        string.dump = nil

        -- require: package.preload, then the shell's loaders (added later, after preload).
        -- No file searchers, no paths, no native libraries.
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        package.path = nil
        package.cpath = nil
        package.loadlib = nil
        package.searchpath = nil
        -- require looks here first: the removed libraries must not come back by name.
        local loaded = package.loaded
        loaded.io = nil
        loaded.os = safeos
        loaded.debug = safedebug
        """;

    // Full libraries (development runs only): everything but bytecode, which no one needs
    // and which crashes the VM.
    private const string TextOnlyLoad = """
        package.loadlib = nil
        local s = package.searchers
        s[4] = nil
        s[3] = nil
        local load, loadfile, select, error = load, loadfile, select, error
        _G.load = function(chunk, name, mode, ...)
          if select('#', ...) > 0 then return load(chunk, name, 't', ...) end
          return load(chunk, name, 't')
        end
        _G.loadfile = function(name, mode, ...)
          if select('#', ...) > 0 then return loadfile(name, 't', ...) end
          return loadfile(name, 't')
        end
        _G.dofile = function(name)
          local f, e = loadfile(name, 't')
          if not f then error(e, 2) end
          return f()
        end
        """;
}
