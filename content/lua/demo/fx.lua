-- The reward effects of a catch: coins flying from the fish to the coin counter and a
-- rising "+N", both from a small pool.
local ui = require 'demo.ui'

local M = {}
local layer, coinPic
local tx, ty = 500, 1230
local coins, labels, free, freeLabels = {}, {}, {}, {}

function M.init(parent, bundle)
  layer = ui.layer("fx", parent)
  coinPic = ui.sprite(bundle, "coin") or ui.sprite("ui/title", "bubble")
end

function M.target(x, y) tx, ty = x, y end

local function coin()
  local c = free[#free]
  if c then
    free[#free] = nil
    c.go:SetActive(true)
    return c
  end
  local go, rt = ui.image("coin", layer, { 0, 0 }, { 0, 0 }, { 46, 46 }, coinPic, Color.New(1, 0.85, 0.3, 1))
  return { go = go, rt = rt }
end

local function label()
  local l = freeLabels[#freeLabels]
  if l then
    freeLabels[#freeLabels] = nil
    l.go:SetActive(true)
    return l
  end
  local go, rt = ui.node("gain", layer, { 0, 0 }, { 0, 0 }, { 300, 70 })
  local t, _, _, s = ui.shadowed("text", go, { 0.5, 0.5 }, { 0, 0 }, { 300, 70 }, "", 48, Color.New(1, 0.9, 0.3, 1))
  return { go = go, rt = rt, t = t, s = s }
end

-- A burst at (x, y): more coins for a bigger reward.
function M.gold(x, y, reward, big)
  local n = math.min(big and 14 or 8, 2 + math.floor(math.log(math.max(reward, 1), 2)))
  for i = 1, n do
    local c = coin()
    local a = i / n * math.pi * 2
    c.sx, c.sy = x, y
    c.mx, c.my = x + math.cos(a) * 70, y + math.sin(a) * 70
    c.t, c.delay = 0, i * 0.04
    ui.setPos(c.rt, x, y)
    coins[#coins + 1] = c
  end
  local l = label()
  l.t.Content, l.s.Content = "+" .. tostring(reward), "+" .. tostring(reward)
  l.x, l.y, l.age = x, y + 30, 0
  l.t.FontSize, l.s.FontSize = big and 72 or 48, big and 72 or 48
  ui.setPos(l.rt, l.x, l.y)
  labels[#labels + 1] = l
end

function M.update(dt)
  for i = #coins, 1, -1 do
    local c = coins[i]
    c.t = c.t + dt
    local t = c.t - c.delay
    local x, y
    if t < 0.25 then
      -- Spread out first, then fly to the counter.
      local u = math.max(0, t) / 0.25
      x, y = c.sx + (c.mx - c.sx) * u, c.sy + (c.my - c.sy) * u
    else
      local u = math.min(1, (t - 0.25) / 0.55)
      u = u * u
      x, y = c.mx + (tx - c.mx) * u, c.my + (ty - c.my) * u
    end
    ui.setPos(c.rt, x, y)
    if t >= 0.8 then
      c.go:SetActive(false)
      free[#free + 1] = c
      table.remove(coins, i)
    end
  end
  for i = #labels, 1, -1 do
    local l = labels[i]
    l.age = l.age + dt
    ui.setPos(l.rt, l.x, l.y + l.age * 80)
    if l.age > 1.1 then
      l.go:SetActive(false)
      freeLabels[#freeLabels + 1] = l
      table.remove(labels, i)
    end
  end
end

function M.clear()
  for _, c in ipairs(coins) do c.go:SetActive(false); free[#free + 1] = c end
  for _, l in ipairs(labels) do l.go:SetActive(false); freeLabels[#freeLabels + 1] = l end
  coins, labels = {}, {}
end

return M
