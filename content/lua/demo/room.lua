-- A room: fish the server spawned swim their lanes, the cannon at the bottom turns to the
-- pointer and fires while pressed, bullets rebound off the edges and report the fish they
-- touch. Coins and catches come only from the server's replies.
local ui = require 'demo.ui'
local net = require 'demo.net'
local paths = require 'demo.paths'
local fx = require 'demo.fx'

local M = { active = false }

local W, H = ui.W, ui.H
local FIELD_BOTTOM, FIELD_TOP = 170, 1150
local BULLET_SPEED, BULLET_LIFE, FIRE_GAP, MAX_BULLETS = 950, 5, 0.2, 40
local CANNON_X, CANNON_Y = 360, 96

-- Look of each kind: size, tint.
local LOOK = {
  [1] = { 0.6, { 0.6, 1, 0.7 } }, [2] = { 0.72, { 1, 0.95, 0.5 } }, [3] = { 0.85, { 1, 0.7, 0.45 } },
  [4] = { 0.98, { 1, 0.65, 0.8 } }, [5] = { 1.1, { 0.6, 0.8, 1 } }, [6] = { 1.22, { 0.8, 0.6, 1 } },
  [7] = { 1.35, { 1, 0.5, 0.5 } }, [8] = { 1.5, { 0.45, 1, 0.95 } }, [9] = { 1.7, { 1, 0.85, 0.3 } },
}

local root, fishLayer, bulletLayer, hud
local barrel, coinText, betText, roomText, notice, noticeUntil
local room, bets, betIndex = nil, {}, 1
local fish, bullets, pool = {}, {}, { fish = {}, bullet = {} }
local nextTag, lastShot, cannonAngle = 1, 0, 90
local pics = {}
M.stats = { shots = 0, spent = 0, won = 0, catches = 0 }

local function say(text, seconds)
  notice.Content = text
  noticeUntil = Time.UnscaledTime + (seconds or 2)
end

local function showCoins()
  coinText.Content = tostring(net.coins or 0)
end

local function showBet()
  betText.Content = "炮值 " .. tostring(bets[betIndex] or 0)
end

-- The benchmark asks for more bullets in flight: the cannon fires faster to keep them up.
function M.setMaxBullets(n)
  MAX_BULLETS = n
  BULLET_LIFE = math.max(BULLET_LIFE, n / 50)
  FIRE_GAP = math.min(FIRE_GAP, BULLET_LIFE / n)
end

-- Fish and bullets come from a small pool of scene objects of our own.
local function take(kind, make)
  local list = pool[kind]
  local o = list[#list]
  if o then
    list[#list] = nil
    o.go:SetActive(true)
    return o
  end
  return make()
end

local function give(kind, o)
  o.go:SetActive(false)
  pool[kind][#pool[kind] + 1] = o
end

local function newFish()
  local go, rt, img = ui.image("fish", fishLayer, { 0, 0 }, { -500, 0 }, { 160, 80 }, pics.fish)
  return { go = go, rt = rt, img = img }
end

local function addFish(d)
  if fish[d.id] then return end
  local f
  if d.kind == 10 or (net.kinds[d.kind] and net.kinds[d.kind].boss) then
    local ok, go = pcall(LCC.LoadAsset, "game/boss", "BossPortrait")
    if not ok or not go then return end
    go.Transform:SetParent(fishLayer.Transform, false)
    local rt = go:GetComponent(RectTransform)
    rt.AnchorMin = Vector2.New(0, 0)
    rt.AnchorMax = Vector2.New(0, 0)
    f = { go = go, rt = rt, boss = true, hw = 150, hh = 80 }
    LCC.PlayBreltAnimation(go.Transform, "swim", true, 1)
    LCC.PlaySoundEff("boss")
    say("巨型鲸鲨来袭！", 3)
  else
    f = take("fish", newFish)
    local look = LOOK[d.kind] or LOOK[1]
    f.size, f.tint = look[1], Color.New(look[2][1], look[2][2], look[2][3], 1)
    f.img.Sprite = pics["fish" .. d.kind] or pics.fish
    f.img.Color = f.tint
    f.rt.SizeDelta = Vector2.New(160 * f.size, 80 * f.size)
    f.hw, f.hh = 70 * f.size, 34 * f.size
    f.boss = false
  end
  f.id, f.kind, f.path, f.life, f.t = d.id, d.kind, d.path, d.life, d.age or 0
  f.multiplier, f.dying, f.flash = d.multiplier, nil, 0
  fish[d.id] = f
end

local function removeFish(f)
  fish[f.id] = nil
  if f.boss then SceneObject.Destroy(f.go) else give("fish", f) end
end

local function newBullet()
  local go, rt, img = ui.image("bullet", bulletLayer, { 0, 0 }, { -100, -100 }, { 30, 30 }, pics.bullet, Color.New(1, 0.9, 0.45, 1))
  return { go = go, rt = rt, img = img }
end

local function fire(px, py)
  local now = Time.UnscaledTime
  if now - lastShot < FIRE_GAP then return end
  local count = 0
  for _ in pairs(bullets) do count = count + 1 end
  if count >= MAX_BULLETS then return end
  local bet = bets[betIndex]
  if (net.coins or 0) < bet then
    say("金币不足，请降低炮值", 1.5)
    lastShot = now
    return
  end
  lastShot = now
  local rad = math.rad(cannonAngle)
  local b = take("bullet", newBullet)
  b.x, b.y = CANNON_X + math.cos(rad) * 110, CANNON_Y + math.sin(rad) * 110
  b.dx, b.dy = math.cos(rad) * BULLET_SPEED, math.sin(rad) * BULLET_SPEED
  b.t, b.id, b.pending, b.tag = 0, nil, nil, nextTag
  bullets[nextTag] = b
  net.send({ Opcode = "Shoot", bet = bet, tag = nextTag })
  nextTag = nextTag + 1
  LCC.PlaySoundEff("shot")
end

local function dropBullet(tag)
  local b = bullets[tag]
  if b then
    bullets[tag] = nil
    give("bullet", b)
  end
end

local function hit(b, f)
  -- The bullet is spent on the fish; the server decides what the hit does.
  f.flash = 0.15
  b.done = true
  b.go:SetActive(false)
  if b.id then
    net.send({ Opcode = "Hit", bullet = b.id, fish = f.id })
    bullets[b.tag] = nil
    give("bullet", b)
  else
    b.pending = f.id
  end
  if f.boss then
    LCC.PlayBreltAnimation(f.go.Transform, "hit", false, 1)
    LCC.AddBreltAnimation(f.go.Transform, "swim", true, 0)
  end
end

local function onShoot(msg)
  -- Logged even after leaving: a shot answered late was still paid for.
  if msg.ok then
    M.stats.shots, M.stats.spent = M.stats.shots + 1, M.stats.spent + msg.bet
    print(string.format("shot bullet=%d bet=%d coins=%d", msg.bullet, msg.bet, msg.coins))
  end
  if not M.active then return end
  showCoins()
  local b = bullets[msg.tag]
  if not msg.ok then
    dropBullet(msg.tag)
    say("金币不足，请降低炮值", 1.5)
    return
  end
  if not b then return end
  b.id = msg.bullet
  if b.pending then
    net.send({ Opcode = "Hit", bullet = b.id, fish = b.pending })
    dropBullet(msg.tag)
  end
end

local function onHit(msg)
  if msg.caught then
    M.stats.catches, M.stats.won = M.stats.catches + 1, M.stats.won + msg.reward
    print(string.format("catch fish=%d kind=%d reward=%d coins=%d", msg.fish, msg.kind, msg.reward, msg.coins))
  end
  if not M.active then return end
  showCoins()
  if not msg.caught then return end
  local f = fish[msg.fish]
  local x, y = CANNON_X, 600
  if f then x, y = f.x or x, f.y or y end
  fx.gold(x, y, msg.reward, msg.kind == 10)
  LCC.PlaySoundEff("coin")
  if f and not f.dying then
    f.dying = 0
    if f.boss then
      print("boss death fish=" .. f.id)
      LCC.PlayBreltAnimation(f.go.Transform, "death", false, 1, function()
        if fish[f.id] == f then
          removeFish(f)
          print("boss removed fish=" .. f.id)
        end
      end)
      say("击败巨型鲸鲨！+" .. msg.reward, 3)
    end
  end
end

local function onSpawn(msg)
  if not M.active then return end
  for _, d in ipairs(msg.fish or {}) do addFish(d) end
end

local function onEnter(msg)
  if not M.active then return end
  if not msg.ok then return end
  for _, f in pairs(fish) do removeFish(f) end
  for tag in pairs(bullets) do dropBullet(tag) end
  bets = msg.bets
  if betIndex > #bets then betIndex = 1 end
  roomText.Content = msg.name
  showBet()
  showCoins()
  for _, d in ipairs(msg.fish or {}) do addFish(d) end
  print(string.format("room %d entered coins=%d fish=%d", msg.room, msg.coins, #(msg.fish or {})))
end

local function onError(msg)
  if M.active then print("server refused " .. tostring(msg.request) .. ": " .. tostring(msg.error)) end
end

function M.init(parent)
  pics.fish = ui.sprite("ui/title", "fish")
  pics.bullet = ui.sprite("ui/title", "bubble")
  net.on("Enter", onEnter)
  net.on("Spawn", onSpawn)
  net.on("Shoot", onShoot)
  net.on("Hit", onHit)
  net.on("Error", onError)
  M.parent = parent
end

local function build(bundle, onBack)
  root = ui.layer("Room", M.parent)
  local floor = ui.sprite(bundle, "floor") or ui.sprite("ui/title", "sea")
  ui.image("floor", root, { 0, 0, 1, 1 }, { 0, 0 }, { 0, 0 }, floor)
  for k = 1, 9 do pics["fish" .. k] = ui.sprite(bundle, "fish" .. k) end
  pics.bullet = ui.sprite(bundle, "bullet") or pics.bullet
  fishLayer = ui.layer("fish", root)
  bulletLayer = ui.layer("bullets", root)
  fx.init(root, bundle)
  hud = ui.layer("hud", root)
  local bar = ui.sprite(bundle, "bar")
  ui.image("top", hud, { 0, 1, 1, 1 }, { 0, -50 }, { 0, 100 }, bar, Color.New(0.02, 0.12, 0.25, 0.8))
  ui.button("back", hud, { 0, 1 }, { 90, -50 }, { 150, 70 }, "返回", 30, ui.sprite(bundle, "button"), Color.New(0.3, 0.6, 0.9, 1), onBack)
  roomText = ui.shadowed("room", hud, { 0.5, 1 }, { 0, -50 }, { 300, 60 }, "", 34, Color.New(1, 0.9, 0.6, 1))
  ui.image("coinIcon", hud, { 1, 1 }, { -220, -50 }, { 50, 50 }, ui.sprite(bundle, "coin"), Color.New(1, 0.85, 0.3, 1))
  coinText = ui.shadowed("coins", hud, { 1, 1 }, { -100, -50 }, { 180, 60 }, "0", 36, Color.New(1, 0.92, 0.45, 1), TextAnchor.MiddleLeft)
  fx.target(W - 220, H - 50)

  ui.image("bottom", hud, { 0, 0, 1, 0 }, { 0, 60 }, { 0, 120 }, bar, Color.New(0.02, 0.12, 0.25, 0.8))
  ui.image("base", hud, { 0, 0 }, { CANNON_X, 60 }, { 170, 110 }, ui.sprite(bundle, "base"), Color.New(0.95, 0.75, 0.3, 1))
  local b, brt = ui.image("barrel", hud, { 0, 0 }, { CANNON_X, CANNON_Y }, { 70, 170 }, ui.sprite(bundle, "barrel"), Color.New(1, 0.85, 0.4, 1))
  brt.Pivot = Vector2.New(0.5, 0.25)
  barrel = b
  betText = ui.shadowed("bet", hud, { 0, 0 }, { CANNON_X, 26 }, { 220, 40 }, "", 28, Color.New(1, 0.97, 0.8, 1))
  local btn = ui.sprite(bundle, "button")
  -- Bet buttons: a click steps once, a held press keeps stepping.
  local function stepper(name, x, label, step)
    local go = ui.button(name, hud, { 0, 0 }, { x, 60 }, { 90, 80 }, label, 44, btn, Color.New(0.3, 0.6, 0.9, 1))
    local trigger = go:AddComponent(ButtonTriggerListener)
    trigger.doubleClickIntervalTime = 0
    local last = 0
    local function apply()
      betIndex = math.max(1, math.min(#bets, betIndex + step))
      showBet()
    end
    trigger.onClick:AddListener(apply)
    trigger.onPress:AddListener(function()
      if Time.UnscaledTime - last >= 0.15 then
        last = Time.UnscaledTime
        apply()
      end
    end)
  end
  stepper("betDown", 180, "－", -1)
  stepper("betUp", 540, "＋", 1)
  -- Development runs show the frame rate.
  if LCC.GetDebugTag() then root:AddComponent(FPSDisplay) end
  notice = ui.shadowed("notice", hud, { 0.5, 0.5 }, { 0, 200 }, { 680, 60 }, "", 36, Color.New(1, 0.95, 0.7, 1))
  noticeUntil = 0
end

function M.enter(info, bundle, onBack)
  if not root then build(bundle, onBack) end
  root:SetActive(true)
  root.Transform:SetAsLastSibling()
  M.active = true
  M.room = info
  bets = info.bets
  betIndex = 1
  roomText.Content = info.name
  showBet()
  showCoins()
  net.send({ Opcode = "Enter", room = info.id, population = M.population })
  LCC.PlayBGM("bgm" .. info.id)
end

-- After a reconnect the server's sea is new: ask for it again.
function M.rejoin()
  if M.active and M.room then net.send({ Opcode = "Enter", room = M.room.id, population = M.population }) end
end

function M.leave()
  if not M.active then return end
  M.active = false
  net.send({ Opcode = "Leave" })
  for _, f in pairs(fish) do removeFish(f) end
  for tag in pairs(bullets) do dropBullet(tag) end
  fx.clear()
  root:SetActive(false)
  LCC.PlayBGM("bgm0")
end

function M.disconnected()
  if M.active then
    say("连接已断开，正在重连…", 60)
    print("room notice 连接已断开，正在重连…")
  end
end

function M.setNotice(text, seconds)
  if root then say(text, seconds) end
end

local function aim(px, py)
  local dx, dy = px - CANNON_X, py - CANNON_Y
  if dy < 20 then dy = 20 end
  cannonAngle = math.deg(math.atan(dy, dx))
  barrel.Transform.LocalEulerAngles = Vector3.New(0, 0, cannonAngle - 90)
end

function M.update(dt)
  if not M.active then return end
  local px, py = ui.pointer()
  if px then
    if M.autoFire then
      -- The benchmark's stand-in player aims at a fish picked at random now and then.
      if not M.aimAt or not fish[M.aimAt] or math.random() < 0.02 then
        local ids = {}
        for id in pairs(fish) do ids[#ids + 1] = id end
        M.aimAt = #ids > 0 and ids[math.random(#ids)] or nil
      end
      local target = M.aimAt and fish[M.aimAt]
      if target and target.x then px, py = target.x, math.max(target.y, FIELD_BOTTOM + 60) end
    end
    aim(px, py)
    local held = M.autoFire or Input.GetMouseButton(0)
    if held and net.state == "connected" and (M.autoFire or (py > FIELD_BOTTOM + 40 and py < FIELD_TOP)) then fire(px, py) end
  end

  for id, f in pairs(fish) do
    f.t = f.t + dt
    local x, y, heading = paths.at(f.path, f.t / f.life)
    f.x, f.y = x, y
    if f.boss then
      f.rt.AnchoredPosition = Vector2.New(x, y)
      local right = math.abs(heading) < 90
      f.go.Transform.LocalScale = Vector3.New(right and 1 or -1, 1, 1)
    else
      f.rt.AnchoredPosition = Vector2.New(x, y)
      local s = f.dying and math.max(0.05, 1 - f.dying * 1.6) or 1
      if math.abs(heading) < 90 then
        f.go.Transform.LocalScale = Vector3.New(-s, s, 1)
        f.go.Transform.LocalEulerAngles = Vector3.New(0, 0, heading + (f.dying and f.dying * 720 or 0))
      else
        f.go.Transform.LocalScale = Vector3.New(s, s, 1)
        f.go.Transform.LocalEulerAngles = Vector3.New(0, 0, heading - 180 + (f.dying and f.dying * 720 or 0))
      end
      if f.flash > 0 then
        f.flash = f.flash - dt
        f.img.Color = f.flash > 0 and Color.New(1, 0.35, 0.35, 1) or f.tint
      end
    end
    if f.dying and not f.boss then
      f.dying = f.dying + dt
      if f.dying > 0.6 then removeFish(f) end
    elseif f.t > f.life then
      removeFish(f)
    end
  end

  for tag, b in pairs(bullets) do
    if not b.done then
      b.t = b.t + dt
      b.x, b.y = b.x + b.dx * dt, b.y + b.dy * dt
      -- Rebound off the field's edges.
      if b.x < 10 then b.x, b.dx = 10, math.abs(b.dx) elseif b.x > W - 10 then b.x, b.dx = W - 10, -math.abs(b.dx) end
      if b.y > FIELD_TOP + 60 then b.y, b.dy = FIELD_TOP + 60, -math.abs(b.dy) elseif b.y < FIELD_BOTTOM then b.y, b.dy = FIELD_BOTTOM, math.abs(b.dy) end
      b.rt.AnchoredPosition = Vector2.New(b.x, b.y)
      b.go.Transform.LocalEulerAngles = Vector3.New(0, 0, math.deg(math.atan(b.dy, b.dx)) - 90)
      for _, f in pairs(fish) do
        if not f.dying and f.x and math.abs(b.x - f.x) < f.hw and math.abs(b.y - f.y) < f.hh then
          hit(b, f)
          break
        end
      end
      -- A bullet that flew its time without touching anything is spent on the server too.
      if not b.done and b.t > BULLET_LIFE then dropBullet(tag) end
    end
  end

  fx.update(dt)
  if notice and noticeUntil and Time.UnscaledTime > noticeUntil then notice.Content = "" end
end

function M.fishCount()
  local n = 0
  for _ in pairs(fish) do n = n + 1 end
  return n
end

function M.bulletCount()
  local n = 0
  for _ in pairs(bullets) do n = n + 1 end
  return n
end

return M
