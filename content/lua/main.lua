-- The demo game's entry module. The shell runs require 'main', binds the callback table's
-- globals once, calls start() and then update() every frame.
-- Screens: login (over the title scene) → lobby → room (fetched on demand) → lobby.
local config = require 'config'
local scene = require 'demo.scene'
local reef = require 'demo.reef'
local kefu = require 'demo.kefu'
local net = require 'demo.net'
local login = require 'demo.login'
local lobby = require 'demo.lobby'
local room = require 'demo.room'
local ui = require 'demo.ui'

local frames = 0
local screen = "login"
local top

local function pill(visible)
  local p = LCC.FindPrefabInstance('ui/hud/HudPanel')
  if p then p:SetActive(visible) end
end

local function goLobby()
  screen = "lobby"
  login.show(false)
  scene.showTitle(false)
  scene.showWater(true)
  scene.showSea(true)
  scene.interactive = false
  pill(false)
  lobby.show(true)
  -- The customer-service button moves into the lobby, beside the settings.
  local k = SceneObject.Find('Canvas/Demo/kefu_btn')
  if k and lobby.root then
    k.Transform:SetParent(lobby.root.Transform, false)
    k:GetComponent(RectTransform).AnchoredPosition = Vector2.New(-100, -550)
  end
  LCC.PlayBGM("bgm0")
  print("lobby coins=" .. tostring(net.coins))
end

-- A room's pictures come in their own bundle, fetched from the update server the first
-- time; the loading panel shows its progress meanwhile.
local function openRoom(info)
  if screen ~= "lobby" then return end
  local bundle = "game/room" .. info.id
  screen = "loading"
  if not LCC.CheckLocalFileData(bundle) then print("room " .. info.id .. " downloading") end
  local loading = SceneObject.Find('Canvas/Load')
  local waiting = not LCC.CheckLocalFileData(bundle)
  if waiting and loading then
    loading:SetActive(true)
    loading.Transform:SetAsLastSibling()
  end
  lobby.status(waiting and "正在下载渔场…" or "")
  LCC.LoadServerCache(bundle, function()
    if waiting then
      LCC.LoadServerComp()
      if loading then loading:SetActive(false) end
    end
    lobby.status("")
    if not LCC.CheckLocalFileData(bundle) then
      print("room " .. info.id .. " download failed")
      lobby.status("渔场下载失败，请稍后再试")
      screen = "lobby"
      return
    end
    print("room " .. info.id .. " ready")
    screen = "room"
    lobby.show(false)
    scene.showWater(false)
    scene.showSea(false)
    room.enter(info, bundle, function()
      room.leave()
      goLobby()
    end)
  end)
end

function start()
  print(config.title .. ": start")
  scene.build(config)
  reef.start(SceneObject.Find('Canvas/Demo'))
  kefu.start(SceneObject.Find('Canvas/Demo'))
  top = ui.layer("Game", SceneObject.Find('Canvas/Demo'))
  login.build(top)
  room.init(top)
  -- The benchmark's setting (a preference, so a run can ask for it): the game plays itself,
  -- as a guest in the first room, with as many fish and bullets as asked.
  local bench = Preferences.GetInt("demo.autoFire", 0) == 1
  room.autoFire = config.autoFire or bench
  local population = Preferences.GetInt("demo.population", 0)
  room.population = population > 0 and population or config.population
  local bullets = Preferences.GetInt("demo.bullets", 0)
  if bullets > 0 then room.setMaxBullets(bullets) end
  scene.interactive = true
  local sm = SoundManager.Instance
  if sm then print(string.format("volumes music=%.2f effect=%.2f", sm:GetMusicVomlue(), sm:GetEffectVolmue())) end

  net.on("state", function(state)
    if state == "connected" and room.autoFire and screen == "login" then net.login(nil) end
    if state == "connected" then
      login.status(net.name and "已重新连接" or "已连接，请登录")
      lobby.status("")
    else
      login.status("无法连接服务器，正在重试…")
      lobby.status("连接已断开，正在重连…")
      room.disconnected()
    end
  end)
  net.on("Login", function(msg)
    if not msg.ok then return end
    print("login " .. msg.name .. " coins=" .. tostring(msg.coins))
    if screen == "login" then
      lobby.build(top, openRoom)
      goLobby()
      if room.autoFire then openRoom(net.rooms[1]) end
    elseif screen == "room" then
      room.setNotice("已重新连接", 2)
      room.rejoin()
    else
      lobby.refresh()
    end
  end)
  net.on("Leave", function(msg)
    print("left room coins=" .. tostring(msg.coins))
    lobby.refresh()
  end)
  net.on("Error", function(msg)
    if msg.request == "Login" then login.status("登录失败：" .. tostring(msg.error)) end
  end)
  net.connect()
end

function update()
  frames = frames + 1
  local dt = Time.UnscaledDeltaTime
  scene.update(frames)
  net.update()
  login.update(dt)
  lobby.update(dt)
  room.update(math.min(dt, 0.1))
  if frames % config.frameReport == 0 then
    print(config.title .. ": " .. frames .. " frames")
  end
end

-- Host replies (device ids and the like) arrive as JSON text.
function nativeCallBack(json)
  print("native: " .. tostring(json))
end

function socketState(state)
  net.state_changed(state)
end

function relogin()
  net.relogin()
end

function socketReceive(json)
  net.receive(json)
end
