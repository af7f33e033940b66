-- The demo game's entry module. The shell runs require 'main', binds the callback table's
-- globals once, calls start() and then update() every frame.
local config = require 'config'
local scene = require 'demo.scene'
local reef = require 'demo.reef'
local kefu = require 'demo.kefu'

local frames = 0

function start()
  print(config.title .. ": start")
  scene.build(config)
  reef.start(SceneObject.Find('Canvas/Demo'))
  kefu.start(SceneObject.Find('Canvas/Demo'))
end

function update()
  frames = frames + 1
  scene.update(frames)
  if frames % config.frameReport == 0 then
    print(config.title .. ": " .. frames .. " frames")
  end
end

-- Host replies (device ids and the like) arrive as JSON text.
function nativeCallBack(json)
  print("native: " .. tostring(json))
end

-- No game server talk yet: the state is only shown.
function socketState(state)
  scene.setStatus(state)
end

function socketReceive(...)
end
