-- The demo's first scene, built from script on the start scene's canvas (720 wide, 1280
-- tall): the sea, fish and bubbles from the demo bundle and the title plate, under the login.
local M = {}
local rapidjson = require 'rapidjson'
require 'Paths'   -- the fish lanes, exported by the path tool

local W, H = 720, 1280
local root, water, fish, bubbles = nil, nil, {}, {}
local boss
local elapsed = 0
local sprites = {}

local function sprite(name)
  if sprites[name] == nil then
    sprites[name] = LCC.LoadSpriteNoIns(M.bundle, name) or false
  end
  return sprites[name] or nil
end

-- A UI node under parent: anchors and pivot as {x, y}, position and size in canvas units.
local function node(name, parent, anchor, pos, size, ...)
  local go = SceneObject(name, RectTransform, ...)
  go.Transform:SetParent(parent.Transform, false)
  local rt = go:GetComponent(RectTransform)
  rt.AnchorMin = Vector2.New(anchor[1], anchor[2])
  rt.AnchorMax = Vector2.New(anchor[1], anchor[2])
  rt.Pivot = Vector2.New(0.5, 0.5)
  rt.SizeDelta = Vector2.New(size[1], size[2])
  rt.AnchoredPosition = Vector2.New(pos[1], pos[2])
  return go, rt
end

local function image(name, parent, anchor, pos, size, pic, color)
  local go, rt = node(name, parent, anchor, pos, size, Image)
  local img = go:GetComponent(Image)
  img.Sprite = pic and sprite(pic) or nil
  img.RaycastTarget = false
  if color then img.Color = color end
  return go, rt, img
end

local function text(name, parent, anchor, pos, size, content, fontSize, color)
  local go, rt = node(name, parent, anchor, pos, size, Text)
  local t = go:GetComponent(Text)
  t.Content = content
  t.FontSize = fontSize
  t.Alignment = TextAnchor.MiddleCenter
  t.Color = color
  return t, rt
end

-- A label with a soft dark copy behind it, so it reads on the bright water.
local function shadowed(name, parent, anchor, pos, size, content, fontSize, color)
  text(name .. "_shadow", parent, anchor, { pos[1] + 3, pos[2] - 4 }, size, content, fontSize, Color.New(0, 0.06, 0.15, 0.7))
  return text(name, parent, anchor, pos, size, content, fontSize, color)
end

-- A lane from the path module: way points (x, z as canvas x, y) and the time to reach each.
local function lane(id)
  local row = Paths:getData(id)
  local ok, record = pcall(rapidjson.decode, row and row.path or "")
  if not ok or type(record) ~= "table" or #(record.wayPos or {}) < 2 then
    Log.Error("demo: path " .. tostring(id) .. " is missing from Paths.lua or has fewer than two way points")
    return nil
  end
  local pts, total = {}, 0
  for i, p in ipairs(record.wayPos) do
    total = total + ((record.pointInfo[i] or {}).Arrivetime or 0)
    pts[i] = { x = p.x, y = p.z, t = total }
  end
  if total <= 0 then return nil end
  return { pts = pts, total = total }
end

-- Where a lane is after t seconds (it starts again at the end), and which way it heads.
local function along(l, t)
  t = t % l.total
  local pts = l.pts
  for i = 2, #pts do
    local a, b = pts[i - 1], pts[i]
    if t <= b.t then
      local k = b.t > a.t and (t - a.t) / (b.t - a.t) or 1
      return a.x + (b.x - a.x) * k, a.y + (b.y - a.y) * k, b.x - a.x
    end
  end
  local last = pts[#pts]
  return last.x, last.y, 0
end

local function spawnBubble(x, y, big)
  local s = big and (28 + math.random() * 40) or (14 + math.random() * 30)
  local go, rt = image("bubble", water, { 0, 0 }, { x, y }, { s, s }, "bubble")
  bubbles[#bubbles + 1] = {
    rt = rt, go = go, x = x, y = y, speed = 50 + math.random() * 70 + (big and 60 or 0),
    phase = math.random() * 6.28, wobble = 6 + math.random() * 10, burst = big,
  }
end

function M.build(config)
  M.bundle = config.bundle
  local canvas = SceneObject.Find('Canvas')
  local loading = SceneObject.Find('Canvas/Load')
  if loading then loading:SetActive(false) end

  root = SceneObject('Demo', RectTransform)
  root.Transform:SetParent(canvas.Transform, false)
  local rt = root:GetComponent(RectTransform)
  rt.AnchorMin = Vector2.New(0, 0)
  rt.AnchorMax = Vector2.New(1, 1)
  rt.SizeDelta = Vector2.New(0, 0)
  rt.AnchoredPosition = Vector2.New(0, 0)

  image("sea", root, { 0.5, 0.5 }, { 0, 0 }, { W, H }, "sea")
  -- Fish and bubbles live in their own layer, under the title and the panel.
  water = node("water", root, { 0, 0 }, { W / 2, H / 2 }, { W, H })

  for i = 1, config.bubbles do
    spawnBubble(math.random() * W, math.random() * H, false)
  end

  -- The boss fish: a skeleton from its own bundle, drawn in the canvas behind the small fish.
  local ok, go = pcall(LCC.LoadAsset, config.boss.bundle, "BossPortrait")
  if ok and go then
    go.Transform:SetParent(water.Transform, false)
    local brt = go:GetComponent(RectTransform)
    brt.AnchorMin = Vector2.New(0, 0)
    brt.AnchorMax = Vector2.New(0, 0)
    boss = { go = go, rt = brt, x = W * 0.35, y = config.boss.y, speed = config.boss.speed, dir = 1, turning = false }
    LCC.PlayBreltAnimation(go.Transform, "swim", true, 1)
  end

  for i, f in ipairs(config.fish) do
    local l = lane(f.path)
    if l then
      local w, h = 160 * f.size, 80 * f.size
      -- Spread along their lanes, so some are always in sight.
      local start = (i - 0.5) / #config.fish * l.total
      local x, y = along(l, start)
      local go, frt = image("fish" .. i, water, { 0, 0 }, { x, y }, { w, h }, "fish", Color.New(f.tint[1], f.tint[2], f.tint[3], 1))
      fish[#fish + 1] = { go = go, rt = frt, lane = l, t = start, phase = i * 1.7 }
    end
  end

  image("plate", root, { 0.5, 1 }, { 0, -250 }, { 560, 140 }, "title")
  shadowed("title", root, { 0.5, 1 }, { 0, -246 }, { 540, 100 }, config.title, 58, Color.New(1, 0.86, 0.35, 1))
  shadowed("subtitle", root, { 0.5, 1 }, { 0, -370 }, { 640, 50 }, config.subtitle, 28, Color.New(0.8, 0.95, 1, 1))

  -- The click sound lives in an on-demand bundle: the first press downloads it, then it plays.
  local button = node("soundButton", root, { 1, 1 }, { -100, -70 }, { 160, 72 }, Image, Button)
  button:GetComponent(Image).Sprite = sprite("panel")
  text("label", button, { 0.5, 0.5 }, { 0, 0 }, { 160, 72 }, config.soundLabel, 30, Color.New(1, 1, 1, 1))
  button:GetComponent(Button).OnClick:AddListener(function() LCC.PlaySoundEff(config.clickSound) end)

end

-- The title plate and the swimming decoration show only on the login screen.
function M.showTitle(visible)
  for _, name in ipairs({ "plate", "title", "title_shadow", "subtitle", "subtitle_shadow", "soundButton" }) do
    local t = root.Transform:Find(name)
    if t then t.SceneObject:SetActive(visible) end
  end
end

function M.showWater(visible)
  if water then water:SetActive(visible) end
end

-- The canvas sea and reef give way to the room's world, which is drawn under the canvas.
function M.showSea(visible)
  for _, name in ipairs({ "sea", "reef" }) do
    local t = root and root.Transform:Find(name)
    if t then t.SceneObject:SetActive(visible) end
  end
end

M.root = function() return root end

function M.update(frames)
  if not root then return end
  local dt = Time.UnscaledDeltaTime
  elapsed = elapsed + dt
  for _, f in ipairs(fish) do
    f.t = f.t + dt
    local x, y, dx = along(f.lane, f.t)
    -- The picture faces left; a fish heading right is mirrored.
    if dx ~= 0 then f.go.Transform.LocalScale = Vector3.New(dx > 0 and -1 or 1, 1, 1) end
    f.rt.AnchoredPosition = Vector2.New(x, y + math.sin(elapsed * 1.6 + f.phase) * 14)
  end

  if boss then
    if not boss.turning then boss.x = boss.x + boss.dir * boss.speed * dt end
    -- At a side it turns round; the turn ends mirrored, so the object's own scale takes the mirror over.
    if not boss.turning and ((boss.dir > 0 and boss.x > W - 170) or (boss.dir < 0 and boss.x < 170)) then
      boss.turning = true
      LCC.PlayBreltAnimation(boss.go.Transform, "turn", false, 1, function()
        boss.dir = -boss.dir
        boss.go.Transform.LocalScale = Vector3.New(boss.dir, 1, 1)
        boss.turning = false
        LCC.PlayBreltAnimation(boss.go.Transform, "swim", true, 1)
      end)
    end
    boss.rt.AnchoredPosition = Vector2.New(boss.x, boss.y + math.sin(elapsed * 0.9) * 18)
  end

  for i = #bubbles, 1, -1 do
    local b = bubbles[i]
    b.y = b.y + b.speed * dt
    if b.y > H + 40 then
      if b.burst then
        SceneObject.Destroy(b.go)
        table.remove(bubbles, i)
      else
        b.y, b.x = -40, math.random() * W
      end
    end
    b.rt.AnchoredPosition = Vector2.New(b.x + math.sin(elapsed * 2 + b.phase) * b.wobble, b.y)
  end

  if M.interactive and Input.GetMouseButtonDown(0) and Screen.Width > 0 then
    local p = Input.MousePosition
    local x, y = p.X / Screen.Width * W, p.Y / Screen.Height * H
    for _ = 1, 6 do spawnBubble(x + math.random(-30, 30), y + math.random(-20, 20), true) end
    -- A click near the boss hits it: it flinches, then swims on.
    if boss and not boss.turning and math.abs(x - boss.x) < 150 and math.abs(y - boss.y) < 90 then
      LCC.PlayBreltAnimation(boss.go.Transform, "hit", false, 1)
      LCC.AddBreltAnimation(boss.go.Transform, "swim", true, 0)
    end
  end
end

return M
