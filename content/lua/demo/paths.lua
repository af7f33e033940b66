-- The lanes fish swim along, by the server's path id (0 to 11): points in canvas units
-- from off one side of the field to off the other, gently curved.
local W = 720
local lanes = {}

for id = 0, 11 do
  local rightward = id % 2 == 0
  local base = 360 + (id % 6) * 130 + (id >= 6 and 60 or 0)
  local sway = (id % 3 - 1) * 70
  local pts = {}
  for k = 0, 6 do
    local t = k / 6
    local x = -180 + t * (W + 360)
    if not rightward then x = W - x end
    local y = base + math.sin(t * math.pi * (1 + id % 2)) * sway + (t - 0.5) * ((id * 37) % 120 - 60)
    pts[#pts + 1] = { x, y }
  end
  -- Lengths so a fish keeps an even speed along the lane.
  local total, lens = 0, { 0 }
  for k = 2, #pts do
    local dx, dy = pts[k][1] - pts[k - 1][1], pts[k][2] - pts[k - 1][2]
    total = total + math.sqrt(dx * dx + dy * dy)
    lens[k] = total
  end
  lanes[id] = { pts = pts, lens = lens, total = total }
end

local M = {}

-- Where a fish is at fraction f (0..1) of its lane, and its heading in degrees.
function M.at(id, f)
  local lane = lanes[id] or lanes[0]
  local d = math.max(0, math.min(1, f)) * lane.total
  local pts, lens = lane.pts, lane.lens
  for k = 2, #pts do
    if d <= lens[k] or k == #pts then
      local seg = lens[k] - lens[k - 1]
      local u = seg > 0 and (d - lens[k - 1]) / seg or 0
      local a, b = pts[k - 1], pts[k]
      local x, y = a[1] + (b[1] - a[1]) * u, a[2] + (b[2] - a[2]) * u
      return x, y, math.deg(math.atan(b[2] - a[2], b[1] - a[1]))
    end
  end
  return pts[1][1], pts[1][2], 0
end

return M
