-- The lobby: the player's name and coins, the three rooms (each fetched on demand the first
-- time), and the settings panel that slides in with the music and effect volumes.
local ui = require 'demo.ui'
local net = require 'demo.net'

local M = {}

local root, coinText, nameText, cards, settings, statusText
local panelX, panelGoal = 1080, 1080
local pics = {}

local ROOM_LOOK = {
  { 0.25, 0.75, 0.95 }, { 0.95, 0.55, 0.65 }, { 0.75, 0.55, 1 },
}

local function kindsText(room)
  local lo, hi = math.huge, 0
  for _, k in ipairs(room.kinds or {}) do
    local m = net.kinds[k] and net.kinds[k].multiplier or 0
    lo, hi = math.min(lo, m), math.max(hi, m)
  end
  if hi == 0 then return "" end
  return string.format("鱼倍数 %d–%d 倍 · 巨鲸 %d 倍", lo, hi, net.kinds[room.boss] and net.kinds[room.boss].multiplier or 100)
end

local function card(i, room, onEnter)
  local y = 880 - (i - 1) * 250
  local c = ROOM_LOOK[i] or ROOM_LOOK[1]
  local go = ui.button("room" .. room.id, root, { 0.5, 0 }, { 0, y }, { 600, 220 }, "", 30, pics.card, Color.New(c[1], c[2], c[3], 1), function() onEnter(room) end)
  ui.shadowed("name", go, { 0.5, 0.5 }, { -90, 50 }, { 380, 60 }, room.name, 44, Color.New(1, 0.95, 0.75, 1))
  local bets = room.bets or {}
  ui.shadowed("bets", go, { 0.5, 0.5 }, { -90, -10 }, { 400, 40 }, string.format("炮值 %d–%d", bets[1] or 0, bets[#bets] or 0), 28, Color.New(1, 1, 1, 1))
  ui.text("kinds", go, { 0.5, 0.5 }, { -90, -60 }, { 420, 36 }, kindsText(room), 24, Color.New(0.05, 0.15, 0.3, 0.9))
  ui.image("play", go, { 0.5, 0.5 }, { 200, 0 }, { 150, 90 }, pics.button, Color.New(1, 0.8, 0.3, 1))
  ui.shadowed("go", go, { 0.5, 0.5 }, { 200, 2 }, { 150, 90 }, "进入", 34, Color.New(1, 1, 1, 1))
  return go
end

local function sound()
  return SoundManager.Instance
end

local function buildSettings()
  -- A shade over the lobby while the panel is open; it also keeps presses off the cards.
  local dim, _, dimImg = ui.image("dim", root, { 0, 0, 1, 1 }, { 0, 0 }, { 0, 0 }, nil, Color.New(0, 0.03, 0.1, 0.6))
  dimImg.RaycastTarget = true
  dim:SetActive(false)
  M.dim = dim
  local go, rt = ui.node("Settings", root, { 0, 0 }, { panelX, 640 }, { 620, 560 }, Image)
  local img = go:GetComponent(Image)
  img.Sprite = pics.panel
  img.Color = Color.New(0.12, 0.4, 0.62, 1)
  img.RaycastTarget = true
  ui.shadowed("title", go, { 0.5, 1 }, { 0, -60 }, { 500, 60 }, "设置", 44, Color.New(1, 0.9, 0.55, 1))
  local sm = sound()
  local music = sm and sm:GetMusicVomlue() or 1
  local effect = sm and sm:GetEffectVolmue() or 1
  ui.text("musicLabel", go, { 0.5, 1 }, { -200, -170 }, { 160, 50 }, "音乐", 32, Color.New(1, 1, 1, 1))
  local m = ui.slider("music", go, { 0.5, 1 }, { 70, -170 }, 360, music, pics, function(v)
    LCC.SetMusicVolume(v)
    print(string.format("music volume %.2f", v))
  end)
  ui.text("effectLabel", go, { 0.5, 1 }, { -200, -270 }, { 160, 50 }, "音效", 32, Color.New(1, 1, 1, 1))
  local e = ui.slider("effect", go, { 0.5, 1 }, { 70, -270 }, 360, effect, pics, function(v)
    LCC.SetEffectVolume(v)
    LCC.PlaySoundEff("shot")
  end)
  ui.text("hint", go, { 0.5, 1 }, { 0, -360 }, { 560, 40 }, "音量会保存在本机", 24, Color.New(0.8, 0.92, 1, 0.9))
  ui.button("close", go, { 0.5, 0 }, { 0, 80 }, { 240, 84 }, "关闭", 34, pics.button, Color.New(0.3, 0.6, 0.9, 1), function() M.showSettings(false) end)
  M.musicSlider, M.effectSlider = m, e
  return rt
end

function M.build(parent, onEnter)
  pics.card = ui.sprite("ui/lobby", "card")
  pics.button = ui.sprite("ui/lobby", "button")
  pics.panel = ui.sprite("ui/lobby", "panel") or ui.sprite("ui/title", "panel")
  pics.track = ui.sprite("ui/lobby", "track")
  pics.knob = ui.sprite("ui/lobby", "knob") or ui.sprite("ui/title", "bubble")
  root = ui.layer("Lobby", parent)
  ui.image("shade", root, { 0, 0, 1, 1 }, { 0, 0 }, { 0, 0 }, nil, Color.New(0, 0.05, 0.15, 0.35))
  ui.image("top", root, { 0, 1, 1, 1 }, { 0, -60 }, { 0, 120 }, nil, Color.New(0.02, 0.12, 0.25, 0.85))
  nameText = ui.shadowed("player", root, { 0, 1 }, { 190, -60 }, { 330, 60 }, "", 32, Color.New(1, 1, 1, 1), TextAnchor.MiddleLeft)
  ui.image("coinIcon", root, { 1, 1 }, { -250, -60 }, { 54, 54 }, ui.sprite("ui/lobby", "coin"), Color.New(1, 0.85, 0.3, 1))
  coinText = ui.shadowed("coins", root, { 1, 1 }, { -120, -60 }, { 190, 60 }, "", 38, Color.New(1, 0.92, 0.45, 1), TextAnchor.MiddleLeft)
  ui.shadowed("title", root, { 0.5, 1 }, { 0, -200 }, { 600, 80 }, "选择渔场", 56, Color.New(1, 0.88, 0.4, 1))
  cards = {}
  for i, room in ipairs(net.rooms) do cards[i] = card(i, room, onEnter) end
  ui.button("settings", root, { 0.5, 0 }, { 0, 90 }, { 260, 90 }, "设置", 36, pics.button, Color.New(0.3, 0.6, 0.9, 1), function() M.showSettings(true) end)
  statusText = ui.text("status", root, { 0.5, 0 }, { 0, 170 }, { 640, 40 }, "", 26, Color.New(1, 0.9, 0.7, 1))
  settings = buildSettings()
  M.root = root
end

function M.showSettings(open)
  panelGoal = open and 360 or 1080
  M.dim:SetActive(open)
  if open then
    M.dim.Transform:SetAsLastSibling()
    settings.SceneObject.Transform:SetAsLastSibling()
  end
end

function M.settingsOpen() return panelGoal == 360 end

function M.show(visible)
  if root then root:SetActive(visible) end
  if visible then M.refresh() end
end

function M.status(text)
  if statusText then statusText.Content = text or "" end
end

function M.refresh()
  if not root then return end
  nameText.Content = "玩家：" .. tostring(net.name or "")
  coinText.Content = tostring(net.coins or 0)
end

function M.update(dt)
  if not root or not root.ActiveSelf then return end
  -- The panel slides toward where it is wanted.
  if math.abs(panelX - panelGoal) > 0.5 then
    panelX = panelX + (panelGoal - panelX) * math.min(1, dt * 12)
    if math.abs(panelX - panelGoal) <= 0.5 then
      panelX = panelGoal
      print(panelGoal == 360 and "settings shown" or "settings hidden")
    end
    ui.setPos(settings, panelX, 640)
  end
  coinText.Content = tostring(net.coins or 0)
end

return M
