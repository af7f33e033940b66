-- The lobby: the player's name and coins, the three rooms as pages of a PageView (each room
-- fetched on demand the first time it is entered), and the settings panel that slides in
-- with UIMove holding the music and effect volumes.
local ui = require 'demo.ui'
local net = require 'demo.net'

local M = {}

local root, coinText, nameText, cards, settings, statusText
local pages, dots, move, moving
local page = 1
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

local function card(i, room, parent, onEnter)
  local c = ROOM_LOOK[i] or ROOM_LOOK[1]
  local go = ui.button("room" .. room.id, parent, { 0.5, 0.5 }, { 0, 0 }, { 600, 220 }, "", 30, pics.card, Color.New(c[1], c[2], c[3], 1), function() onEnter(room) end)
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
  -- Hidden off the right edge; UIMove slides it to the middle and back.
  local go, rt = ui.node("Settings", root, { 0.5, 0.5 }, { 720, 0 }, { 620, 560 }, Image)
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
  move = go:AddComponent(UIMove)
  move.moveOffset = Vector2.New(-720, 0)
  move.time = 0.35
  move.showEase = Ease.OutCubic
  move.hideEase = Ease.InCubic
  move:SetPositions()
  return rt
end

-- The page dots under the cards; the current room's dot is lit.
local function markPage(i)
  page = i
  for k, d in ipairs(dots) do
    d.Color = k == i and Color.New(1, 0.85, 0.35, 1) or Color.New(0.75, 0.9, 1, 0.45)
  end
end

-- The rooms side by side, one page each, across the lobby's whole width.
local function buildPages(onEnter)
  local n = #net.rooms
  local view, vrt, vimg = ui.image("rooms", root, { 0, 0, 1, 0 }, { 0, 880 }, { 0, 360 }, nil, Color.New(0, 0, 0, 0))
  vimg.RaycastTarget = true -- drags between the cards land here
  view:AddComponent(ScrollRect)
  local content, crt = ui.node("pages", view, { 0, 0.5 }, { 0, 0 }, { ui.W * n, 360 })
  crt.Pivot = Vector2.New(0, 0.5)
  crt.AnchoredPosition = Vector2.New(0, 0)
  cards = {}
  for i, room in ipairs(net.rooms) do
    local pg = ui.node("page" .. i, content, { 0, 0.5 }, { ui.W * (i - 0.5), 0 }, { ui.W, 360 })
    cards[i] = card(i, room, pg, onEnter)
  end
  local sr = view:GetComponent(ScrollRect)
  sr.Content = crt
  sr.Viewport = vrt
  sr.Horizontal = true
  sr.Vertical = false
  sr.MovementType = ScrollMovementType.Clamped
  pages = view:AddComponent(PageView)
  pages.sensitivity = 1.5
  pages.clickSpeed = 0.35
  pages.SetPageLua = function(s)
    markPage(tonumber(s) + 1)
    print("lobby page " .. s)
  end
  dots = {}
  -- A dark pill behind the dots keeps them readable over the swimming fish.
  ui.image("dotsBack", root, { 0.5, 0 }, { 0, 735 }, { n * 44 + 20, 40 }, pics.track, Color.New(0, 0.06, 0.15, 0.6))
  for i = 1, n do
    local _, _, img = ui.image("dot" .. i, root, { 0.5, 0 }, { (i - (n + 1) / 2) * 44, 735 }, { 26, 26 }, pics.knob, nil)
    dots[i] = img
  end
  ui.button("prevPage", root, { 0, 0 }, { 30, 880 }, { 48, 120 }, "<", 44, pics.button, Color.New(0.3, 0.6, 0.9, 0.9), function() pages:downPage() end)
  ui.button("nextPage", root, { 1, 0 }, { -30, 880 }, { 48, 120 }, ">", 44, pics.button, Color.New(0.3, 0.6, 0.9, 0.9), function() pages:upPage() end)
  pages:SetPageIndex(0)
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
  ui.shadowed("title", root, { 0.5, 1 }, { 0, -240 }, { 600, 80 }, "选择渔场", 56, Color.New(1, 0.88, 0.4, 1))
  buildPages(onEnter)
  ui.text("swipe", root, { 0.5, 0 }, { 0, 690 }, { 600, 36 }, "左右滑动切换渔场", 24, Color.New(0.85, 0.95, 1, 0.85))
  ui.button("settings", root, { 0.5, 0 }, { 0, 90 }, { 260, 90 }, "设置", 36, pics.button, Color.New(0.3, 0.6, 0.9, 1), function() M.showSettings(true) end)
  statusText = ui.text("status", root, { 0.5, 0 }, { 0, 170 }, { 640, 40 }, "", 26, Color.New(1, 0.9, 0.7, 1))
  settings = buildSettings()
  M.root = root
end

function M.showSettings(open)
  if move.IsShow == open then return end
  M.dim:SetActive(open)
  if open then
    M.dim.Transform:SetAsLastSibling()
    settings.SceneObject.Transform:SetAsLastSibling()
  end
  if open then move:Show() else move:Hide() end
  moving = true
end

function M.settingsOpen() return move ~= nil and move.IsShow end

-- The room page shown (1-based).
function M.page() return page end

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
  -- Told once the slide has come to rest.
  if moving and move.tweener == nil then
    moving = false
    print(move.IsShow and "settings shown" or "settings hidden")
  end
  coinText.Content = tostring(net.coins or 0)
end

return M
