-- The room's fish lanes: paths 100 to 111 of the Paths module (lane p of the game server is
-- path 100 + p), drawn with the path tool in world units of the field (content/art/make_lanes.cs
-- remakes them). A fish follows its lane with VornUtils.DoPath, the lane's times scaled to the
-- fish's life; the room reads where a fish is and which way it heads from the same points.
local rapidjson = require 'rapidjson'
require 'Paths'

local FIRST = 100
local M = {}
local lanes, records, cached = {}, {}, 0

local function load(p)
  local row = Paths:getData(FIRST + p)
  local ok, record = pcall(rapidjson.decode, row and row.path or "")
  if not ok or type(record) ~= "table" or type(record.wayPos) ~= "table" or #record.wayPos < 2 then
    Log.Error("room: lane " .. tostring(p) .. " is missing from Paths.lua")
    return nil
  end
  local pts, times, total = {}, {}, 0
  for i, w in ipairs(record.wayPos) do
    local t = (record.pointInfo[i] or {}).Arrivetime or 0
    if i == 1 then t = 0 end
    total = total + t
    pts[i] = { x = w.x, z = w.z, t = total }
    times[i] = t
  end
  if total <= 0 then return nil end
  return { pts = pts, times = times, total = total, id = FIRST + p }
end

local function lane(p)
  local l = lanes[p]
  if l == nil then
    l = load(p) or false
    lanes[p] = l
  end
  return l or lanes[0] or load(0)
end

-- Where a fish is at fraction f (0..1) of lane p, and its heading: the yaw (degrees, 0 up the
-- field, 90 to the right) and whether it swims rightward.
function M.at(p, f)
  local l = lane(p)
  if not l then return 0, 10, 90, true end
  local pts = l.pts
  local t = math.max(0, math.min(1, f)) * l.total
  for i = 2, #pts do
    local a, b = pts[i - 1], pts[i]
    if t <= b.t or i == #pts then
      local k = b.t > a.t and (t - a.t) / (b.t - a.t) or 0
      local dx, dz = b.x - a.x, b.z - a.z
      -- Near a way point the heading blends with the neighbouring segment's, as the curve turns.
      local n, w = nil, 0
      if k > 0.5 and pts[i + 1] then n, w = { pts[i + 1].x - b.x, pts[i + 1].z - b.z }, k - 0.5
      elseif k < 0.5 and i > 2 then n, w = { a.x - pts[i - 2].x, a.z - pts[i - 2].z }, 0.5 - k end
      if n then dx, dz = dx * (1 - w) + n[1] * w, dz * (1 - w) + n[2] * w end
      return a.x + (b.x - a.x) * k, a.z + (b.z - a.z) * k, math.deg(math.atan(dx, dz)), pts[#pts].x > pts[1].x
    end
  end
  return pts[1].x, pts[1].z, 90, true
end

-- The lane's record with its times scaled so that it takes `life` seconds in all.
function M.record(p, life)
  local key = p * 10000 + math.floor(life * 100 + 0.5)
  local r = records[key]
  if r then return r end
  local l = lane(p)
  if not l then return nil end
  local k = life / l.total
  local info, way = {}, {}
  for i, pt in ipairs(l.pts) do
    info[i] = string.format('{"Arrivetime":%.4f}', l.times[i] * k)
    way[i] = string.format('{"x":%.3f,"y":0,"z":%.3f}', pt.x, pt.z)
  end
  r = string.format('{"pathID":%d,"pointInfo":[%s],"totalTime":%.4f,"aboutBoss":false,"wayPos":[%s]}',
    l.id, table.concat(info, ","), life, table.concat(way, ","))
  -- Lives come from the server: keep the cache bounded whatever it sends.
  if cached > 256 then records, cached = {}, 0 end
  records[key], cached = r, cached + 1
  return r
end

return M
