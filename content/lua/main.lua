-- The demo game's entry module: the shell runs require 'main' and then calls the
-- callback table's globals. This first version only fulfils "start" and "update".
local config = require 'config'

local frames = 0

function start()
  print(config.title .. ": start")
end

function update()
  frames = frames + 1
  if frames % config.frameReport == 0 then
    print(config.title .. ": " .. frames .. " frames")
  end
end
