-- Entry module of the path-editing tool (its boot host runs require 'PathMain' instead of
-- 'main'): a previewed path is drawn as lines, and the previewed object travels it with the
-- same tween as the game's fish, VornUtils.DoPath.
local rapidjson = require 'rapidjson'

local preview        -- the record being previewed, decoded

function start()
  Log.Info("PathMain: ready for previews")
end

function update()
  if not preview then return end
  local w = preview.wayPos
  for i = 2, #w do
    PathLines.Draw(w[i - 1].x, w[i - 1].y, w[i - 1].z, w[i].x, w[i].y, w[i].z, 1, 0.35, 0.2)
  end
end

-- The tool hands over the object to move and the path record's JSON text.
function fishGoPathEditor(t, json)
  local ok, record = pcall(rapidjson.decode, json)
  if not ok or type(record) ~= "table" or type(record.wayPos) ~= "table" or #record.wayPos == 0 then
    Log.Error("PathMain: not a path record: " .. tostring(json))
    return
  end
  preview = record
  local id = VornUtils.GetGameObjectID(t.SceneObject)
  local first = record.wayPos[1]
  VornUtils.SetPosition(id, first.x, first.y, first.z)
  if not VornUtils.DoPath(id, json, 0) then Log.Warning("PathMain: the path has no travel time") end
end
