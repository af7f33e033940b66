-- A room: the sea is a world under the shell's camera rig; fish the server spawned swim their
-- lanes as pooled world objects, the cannon at the bottom turns to the pointer and fires pooled
-- bullets that rebound off the field's edges and report the fish they touch. Coins and catches
-- come only from the server's replies. The HUD stays on the canvas over the world.
local ui = require 'demo.ui'
local net = require 'demo.net'
local lanes = require 'demo.lanes'
local fx = require 'demo.fx'

local M = { active = false }

local W, H = ui.W, ui.H
local FIELD_BOTTOM, FIELD_TOP = 170, 1150
local BULLET_LIFE, FIRE_GAP, MAX_BULLETS = 5, 0.2, 40
local CANNON_X, CANNON_Y = 360, 96
local FISH_POOL, BULLET_POOL = "game/fish", "game/bullet"
-- The field seen by the tilted camera: 100 design pixels a unit across, the field's 19.91
-- units over the screen's 1280 up it. Pictures lying in the field are stretched along z.
local Z_PER_PX, X_PER_PX = 19.91326 / 1280, 0.01
local STRETCH = 1.5557

-- Size of each kind's picture (kinds 1 to 9; the boss is the skeleton).
local SIZE = { 0.6, 0.72, 0.85, 0.98, 1.1, 1.22, 1.35, 1.5, 1.7 }

local root, hud, sea, floor
local barrel, coinText, betText, roomText, notice, noticeUntil
local room, bets, betIndex = nil, {}, 1
local fish, byObject, bullets, bulletCount, touched = {}, {}, {}, 0, {}
local objects = {}           -- per pooled scene object: its id and components, found once
local bossObject
local nextTag, lastShot, cannonAngle, frame = 1, 0, 90, 0
local pics = {}
local pool
M.stats = { shots = 0, spent = 0, won = 0, catches = 0, hits = 0, refused = 0 }

local function toWorld(x, y) return (x - W / 2) * X_PER_PX, y * Z_PER_PX end
local function toCanvas(x, z) return x / X_PER_PX + W / 2, z / Z_PER_PX end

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

-- The benchmark asks for a number of bullets in flight. Aimed bullets meet a fish within
-- half a second, so its stand-in player fires "pass" bullets instead: they fly through the
-- fish, report the first one they touch as a hit, and retire to the pool when they reach the
-- field's edge; each frame tops the volley up to the number asked.
local bench, lateHits = false, {}
local FIELD_X, FIELD_Z = 3.5, 19.91326
function M.setMaxBullets(n)
  MAX_BULLETS = math.max(1, math.floor(n))
  bench = true
end

-- A pooled object's id and components, looked up the first time it is seen.
local function known(go, bullet)
  local id = VornUtils.GetGameObjectID(go)
  local o = objects[id]
  if not o then
    o = { go = go, id = id, t = go.Transform }
    if bullet then
      o.bc = go:GetComponent(bulletcontrol)
      o.sr = go.Transform:Find("pic").SceneObject:GetComponent(SpriteRenderer)
      -- The callback runs inside the physics step: note the contact, the frame settles it.
      o.bc:SetDelegate(nil, function(other)
        if o.live and not o.hit and not o.spent then
          o.hit = VornUtils.GetGameObjectID(other)
          touched[#touched + 1] = o
        end
      end)
    else
      o.sr = go:GetComponent(SpriteRenderer)
    end
    objects[id] = o
  end
  return o
end

local function face(f, yaw)
  f.yaw = yaw
  VornUtils.SetEularAngles(f.id, 90, yaw, -90)
end

local function addFish(d)
  if fish[d.id] or not d.life or d.life <= 0 then return end
  local record = lanes.record(d.path or 0, d.life)
  if not record then return end
  local boss = d.kind == 10 or (net.kinds[d.kind] and net.kinds[d.kind].boss)
  local f
  local x, z, yaw, rightward = lanes.at(d.path or 0, (d.age or 0) / d.life)
  if boss then
    if not bossObject then
      local ok, go = pcall(LCC.LoadAsset, "game/boss", "BossFish")
      if not ok or not go then return end
      bossObject = { go = go, id = VornUtils.GetGameObjectID(go), body = go.Transform:Find("body") }
    end
    local o = bossObject
    o.go:SetActive(true)
    f = { go = o.go, id = o.id, body = o.body, boss = true }
    VornUtils.SetlocalScale(o.body, rightward and 0.8 or -0.8, 0.8 * STRETCH, 0.8)
    LCC.PlayBreltAnimation(o.body, "swim", true, 1)
    LCC.PlaySoundEff("boss")
    say("巨型鲸鲨来袭！", 3)
  else
    local o = known(pool:GetCacheByName(FISH_POOL))
    f = { go = o.go, id = o.id, sr = o.sr }
    Tweens.Kill(o.sr)
    o.sr.Sprite = pics["fish" .. d.kind] or pics.fish
    o.sr.Color = Color.New(1, 1, 1, 1)
    -- The picture's nose is its left side: a fish swimming rightward is mirrored top to bottom.
    o.sr.FlipY = rightward
    f.size = SIZE[d.kind] or 1
    VornUtils.SetlocalScale(o.id, f.size, f.size * STRETCH, 1)
    face(f, yaw)
  end
  f.fid, f.kind, f.path, f.life, f.t = d.id, d.kind, d.path or 0, d.life, d.age or 0
  f.multiplier = d.multiplier
  VornUtils.SetPosition(f.id, x, 0, z)
  VornUtils.DoPath(f.id, record, f.t)
  fish[d.id] = f
  byObject[f.id] = f
end

local function removeFish(f)
  fish[f.fid] = nil
  if byObject[f.id] == f then byObject[f.id] = nil end
  Tweens.Kill(f.go.Transform)
  if f.boss then
    f.go:SetActive(false)
  else
    Tweens.Kill(f.sr)
    pool:RealseObj(FISH_POOL, f.go)
  end
end

local function dropBullet(tag)
  local b = bullets[tag]
  if not b then return end
  bullets[tag] = nil
  bulletCount = bulletCount - 1
  b.live, b.hit, b.tag = false, nil, nil
  pool:RealseObj(BULLET_POOL, b.go)
end

-- Takes a bullet from the pool and sends it off from the muzzle, the barrel's way.
local function launch(bet, now, pass)
  local rad = math.rad(cannonAngle)
  local b = known(pool:GetCacheByName(BULLET_POOL), true)
  b.bc:SetParmas(0, BULLET_POOL, pass, nil)
  b.sr.Sprite = pics.bullet
  local x, z = toWorld(CANNON_X + math.cos(rad) * 110, CANNON_Y + math.sin(rad) * 110)
  VornUtils.SetPosition(b.id, x, 0, z)
  -- The same direction on the screen as the barrel: across in x units, up in z units.
  local yaw = math.atan(math.cos(rad) * X_PER_PX, math.sin(rad) * Z_PER_PX)
  VornUtils.SetEularAngles(b.id, 0, math.deg(yaw), 0)
  b.born, b.bid, b.pending, b.tag, b.live, b.hit, b.spent = now, nil, nil, nextTag, true, nil, nil
  b.pass = pass
  if pass then
    -- Its flight ends where it leaves the field (it never rebounds): the time to the nearer
    -- of the side and top edges at its speed.
    local dx, dz = math.sin(yaw), math.cos(yaw)
    local along = (FIELD_Z - z) / math.max(dz, 1e-3)
    if dx > 1e-3 then along = math.min(along, (FIELD_X - x) / dx)
    elseif dx < -1e-3 then along = math.min(along, (-FIELD_X - x) / dx) end
    b.speed = b.speed or b.bc.speed
    b.left = math.max(0.05, math.min(3, along / b.speed))
    b.bc.ExitTime = b.left
  end
  bullets[nextTag] = b
  bulletCount = bulletCount + 1
  net.send({ Opcode = "Shoot", bet = bet, tag = nextTag })
  nextTag = nextTag + 1
end

local function fire()
  local now = Time.UnscaledTime
  if now - lastShot < FIRE_GAP then return end
  if bulletCount >= MAX_BULLETS then return end
  local bet = bets[betIndex]
  if (net.coins or 0) < bet then
    say("金币不足，请降低炮值", 1.5)
    lastShot = now
    return
  end
  lastShot = now
  launch(bet, now, false)
  LCC.PlaySoundEff("shot")
end

-- A bullet touched a fish: the bullet is spent on it; the server decides what the hit does.
local function hit(b, f)
  if f.boss then
    LCC.PlayBreltAnimation(f.body, "hit", false, 1, function()
      if fish[f.fid] == f and not f.dying then LCC.PlayBreltAnimation(f.body, "swim", true, 1) end
    end)
  else
    VornUtils.HurtColor(f.sr)
  end
  if b.pass then
    -- Spent on this fish; it flies on and reports nothing more.
    b.spent = true
    if b.bid then net.send({ Opcode = "Hit", bullet = b.bid, fish = f.fid })
    else b.pending = f.fid end
  elseif b.bid then
    net.send({ Opcode = "Hit", bullet = b.bid, fish = f.fid })
    dropBullet(b.tag)
  else
    -- Not numbered by the server yet: the hit goes out with the number.
    b.pending = f.fid
    b.live = false
    b.go:SetActive(false)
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
  local late = msg.tag and lateHits[msg.tag]
  if late then lateHits[msg.tag] = nil end
  if not msg.ok then
    dropBullet(msg.tag)
    say("金币不足，请降低炮值", 1.5)
    return
  end
  -- A pass bullet that touched a fish and retired before its number came.
  if late then net.send({ Opcode = "Hit", bullet = msg.bullet, fish = late }) end
  if not b then return end
  b.bid = msg.bullet
  if b.pending then
    net.send({ Opcode = "Hit", bullet = b.bid, fish = b.pending })
    b.pending = nil
    if not b.pass then dropBullet(msg.tag) end
  end
end

local function onHit(msg)
  M.stats.hits = M.stats.hits + 1
  if msg.caught then
    M.stats.catches, M.stats.won = M.stats.catches + 1, M.stats.won + msg.reward
    print(string.format("catch fish=%d kind=%d reward=%d coins=%d", msg.fish, msg.kind, msg.reward, msg.coins))
  end
  if not M.active then return end
  showCoins()
  if not msg.caught then return end
  local f = fish[msg.fish]
  fx.gold(f and f.go or nil, msg.reward, msg.kind == 10)
  LCC.PlaySoundEff("coin")
  if f and not f.dying then
    f.dying = 0
    Tweens.Kill(f.go.Transform)
    if f.boss then
      print("boss death fish=" .. f.fid)
      LCC.PlayBreltAnimation(f.body, "death", false, 1, function()
        if fish[f.fid] == f then
          removeFish(f)
          print("boss removed fish=" .. f.fid)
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

local function clearSea()
  for _, f in pairs(fish) do removeFish(f) end
  for tag in pairs(bullets) do dropBullet(tag) end
  touched = {}
  lateHits = {}
end

local function onEnter(msg)
  if not M.active then return end
  if not msg.ok then return end
  clearSea()
  bets = msg.bets
  if betIndex > #bets then betIndex = 1 end
  roomText.Content = msg.name
  showBet()
  showCoins()
  for _, d in ipairs(msg.fish or {}) do addFish(d) end
  print(string.format("room %d entered coins=%d fish=%d", msg.room, msg.coins, #(msg.fish or {})))
end

local function onError(msg)
  if msg.request == "Hit" or msg.request == "Shoot" then M.stats.refused = M.stats.refused + 1 end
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

local function build(onBack)
  pool = PoolCache.Instance
  -- Made ahead, so the first volleys and shoals take objects instead of building them.
  pool:PrepareGameObjectToPool(FISH_POOL, 40)
  pool:PrepareGameObjectToPool(BULLET_POOL, bench and MAX_BULLETS + 60 or 60)
  sea = LCC.LoadAsset("game/sea")
  floor = sea.Transform:Find("floor").SceneObject:GetComponent(SpriteRenderer)

  root = ui.layer("Room", M.parent)
  hud = ui.layer("hud", root)
  fx.init(root)
  local _, _, top = ui.image("top", hud, { 0, 1, 1, 1 }, { 0, -50 }, { 0, 100 }, nil, Color.New(0.02, 0.12, 0.25, 0.8))
  M.back = ui.button("back", hud, { 0, 1 }, { 90, -50 }, { 150, 70 }, "返回", 30, ui.sprite("ui/lobby", "button"), Color.New(0.3, 0.6, 0.9, 1), onBack)
  roomText = ui.shadowed("room", hud, { 0.5, 1 }, { 0, -50 }, { 300, 60 }, "", 34, Color.New(1, 0.9, 0.6, 1))
  M.coinIcon = select(3, ui.image("coinIcon", hud, { 1, 1 }, { -220, -50 }, { 50, 50 }, ui.sprite("ui/lobby", "coin"), Color.New(1, 0.85, 0.3, 1)))
  coinText = ui.shadowed("coins", hud, { 1, 1 }, { -100, -50 }, { 180, 60 }, "0", 36, Color.New(1, 0.92, 0.45, 1), TextAnchor.MiddleLeft)
  -- Coins fly to the counter; they end just under the bar, where the counter sits.
  fx.target(toWorld(W - 220, H - 95))

  local _, _, bottom = ui.image("bottom", hud, { 0, 0, 1, 0 }, { 0, 60 }, { 0, 120 }, nil, Color.New(0.02, 0.12, 0.25, 0.8))
  M.base = select(3, ui.image("base", hud, { 0, 0 }, { CANNON_X, 60 }, { 170, 110 }, nil, Color.New(0.95, 0.75, 0.3, 1)))
  local b, brt, bimg = ui.image("barrel", hud, { 0, 0 }, { CANNON_X, CANNON_Y }, { 70, 170 }, nil, Color.New(1, 0.85, 0.4, 1))
  M.barrel = bimg
  brt.Pivot = Vector2.New(0.5, 0.25)
  barrel = b
  betText = ui.shadowed("bet", hud, { 0, 0 }, { CANNON_X, 26 }, { 220, 40 }, "", 28, Color.New(1, 0.97, 0.8, 1))
  -- Bet buttons: a click steps once, a held press keeps stepping.
  local function stepper(name, x, label, step)
    local go, _, _, _, img = ui.button(name, hud, { 0, 0 }, { x, 60 }, { 90, 80 }, label, 44, nil, Color.New(0.3, 0.6, 0.9, 1))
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
    return img
  end
  M.steppers = { stepper("betDown", 180, "－", -1), stepper("betUp", 540, "＋", 1) }
  M.bars = { top, bottom }
  -- Development runs show the frame rate.
  if LCC.GetDebugTag() then root:AddComponent(FPSDisplay) end
  notice = ui.shadowed("notice", hud, { 0.5, 0.5 }, { 0, 200 }, { 680, 60 }, "", 36, Color.New(1, 0.95, 0.7, 1))
  noticeUntil = 0
end

-- The room's own pictures: the floor, fish, bullet and HUD plates of its bundle.
local function dress(bundle)
  for k = 1, 9 do pics["fish" .. k] = ui.sprite(bundle, "fish" .. k) end
  pics.bullet = ui.sprite(bundle, "bullet") or pics.bullet
  floor.Sprite = ui.sprite(bundle, "floor") or ui.sprite("ui/title", "sea")
  local bar = ui.sprite(bundle, "bar")
  for _, img in ipairs(M.bars) do img.Sprite = bar end
  local button = ui.sprite(bundle, "button")
  for _, img in ipairs(M.steppers) do img.Sprite = button end
  M.base.Sprite = ui.sprite(bundle, "base")
  M.barrel.Sprite = ui.sprite(bundle, "barrel")
  M.coinIcon.Sprite = ui.sprite(bundle, "coin") or M.coinIcon.Sprite
end

function M.enter(info, bundle, onBack)
  if not root then build(onBack) end
  dress(bundle)
  sea:SetActive(true)
  sea.Transform:Find("Main Camera").SceneObject:GetComponent(CameraControl):CarmeraContolSize()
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
  clearSea()
  fx.clear()
  root:SetActive(false)
  sea:SetActive(false)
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

-- Where a fish is on the canvas.
local function fishOnCanvas(f)
  local x, _, z = VornUtils.GetPosition(f.id)
  return toCanvas(x, z)
end

-- Contacts the physics reported since the last frame.
local function settle()
  if #touched == 0 then return end
  local list = touched
  touched = {}
  for _, b in ipairs(list) do
    local f = b.hit and byObject[b.hit]
    if b.live and f and not f.dying and fish[f.fid] == f then
      hit(b, f)
    elseif b.live then
      b.hit = nil
    end
  end
end

-- Pass bullets go back to the pool by themselves when their flight time is up: forgotten
-- here then (never released twice). A hit still waiting for its bullet's number goes out
-- when the number comes.
local function sweep(dt)
  if not bench then return end
  for tag, b in pairs(bullets) do
    if b.pass then
      b.left = b.left - dt
      if b.left <= 0 then
        if not b.go.ActiveSelf then
          bullets[tag] = nil
          bulletCount = bulletCount - 1
          b.live = false
          if b.pending and not b.bid then lateHits[tag] = b.pending end
        elseif b.left < -0.5 then
          dropBullet(tag)
        end
      end
    end
  end
end

-- The benchmark's player: the volley tops the bullets in flight up to the number asked, each
-- aimed at a fish in view picked at random (a few frames fill an empty field).
local function volley()
  for tag, b in pairs(bullets) do
    if b.live and not b.pass and Time.UnscaledTime - b.born > BULLET_LIFE then dropBullet(tag) end
  end
  if net.state ~= "connected" then return end
  local want = math.min(MAX_BULLETS - bulletCount, math.ceil(MAX_BULLETS / 20))
  if want <= 0 then return end
  local bet = bets[betIndex]
  if not bet or (net.coins or 0) < bet * want then return end
  local seen = {}
  for _, f in pairs(fish) do
    if not f.dying then
      local x, _, z = VornUtils.GetPosition(f.id)
      if x > -FIELD_X + 0.2 and x < FIELD_X - 0.2 then seen[#seen + 1] = { x, z } end
    end
  end
  if #seen == 0 then return end
  local now = Time.UnscaledTime
  for _ = 1, want do
    local p = seen[math.random(#seen)]
    local cx, cy = toCanvas(p[1], p[2])
    aim(cx, math.max(cy, FIELD_BOTTOM + 60))
    launch(bet, now, true)
  end
  -- One shot sound at a player's pace, not one a bullet.
  if now - lastShot >= FIRE_GAP then
    lastShot = now
    LCC.PlaySoundEff("shot")
  end
end

-- The player (or the tests' stand-in) aims with the pointer and fires while it is held.
local function playerUpdate()
  local px, py = ui.pointer()
  if px then
    if M.autoFire then
      -- The benchmark's stand-in player aims at a fish picked at random now and then.
      if not M.aimAt or not fish[M.aimAt] or fish[M.aimAt].dying or math.random() < 0.02 then
        local ids = {}
        for id, f in pairs(fish) do if not f.dying then ids[#ids + 1] = id end end
        M.aimAt = #ids > 0 and ids[math.random(#ids)] or nil
      end
      local target = M.aimAt and fish[M.aimAt]
      if target then
        local x, y = fishOnCanvas(target)
        px, py = x, math.max(y, FIELD_BOTTOM + 60)
      end
    end
    aim(px, py)
    local held = M.autoFire or Input.GetMouseButton(0)
    if held and net.state == "connected" and (M.autoFire or (py > FIELD_BOTTOM + 40 and py < FIELD_TOP)) then fire() end
  end

  settle()

  local now = Time.UnscaledTime
  for tag, b in pairs(bullets) do
    -- A bullet that flew its time without touching anything is spent on the server too.
    if b.live and not b.pass and now - b.born > BULLET_LIFE then dropBullet(tag) end
  end
end

local function swim(dt)
  for _, f in pairs(fish) do
    f.t = f.t + dt
    if f.dying and not f.boss then
      f.dying = f.dying + dt
      local s = math.max(0.05, 1 - f.dying * 1.6) * f.size
      VornUtils.SetlocalScale(f.id, s, s * STRETCH, 1)
      face(f, f.yaw + dt * 720)
      if f.dying > 0.6 then removeFish(f) end
    elseif f.t > f.life and not f.dying then
      -- A dying boss stays until its death animation's completion removes it.
      removeFish(f)
    elseif not f.boss and (frame + f.fid) % 4 == 0 then
      -- Turned along the lane now and then: the heading changes slowly.
      local _, _, yaw = lanes.at(f.path, f.t / f.life)
      if math.abs(yaw - f.yaw) > 1.5 then face(f, yaw) end
    end
  end

  fx.update(dt)
  if notice and noticeUntil and Time.UnscaledTime > noticeUntil then notice.Content = "" end
end

function M.update(dt)
  if not M.active then return end
  frame = frame + 1
  if bench and M.autoFire then
    settle()
    sweep(dt)
    volley()
  else
    sweep(dt)
    playerUpdate()
  end
  swim(dt)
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

-- The benchmark's tally: shots and hits answered, requests refused, coins held.
function M.tally()
  return M.stats.shots, M.stats.hits, M.stats.refused, net.coins or 0
end

return M
