-- The reward effects of a catch, the shell's own: coins of the pooled effect fly from the fish
-- to the coin counter (VornUtils.ShowGoldEffect; more of them for a bigger reward) and the
-- pooled "+N" swells over it (VornUtils.ShowText).
local M = {}
local EFFECT = "EffectPrefabs/GoldEffect"
local layer, anchor
local tx, tz = 1.4, 18.4
local bursts = {}

-- The layer the "+N" texts are put on.
function M.init(parent)
  local ui = require 'demo.ui'
  layer = ui.layer("fx", parent)
end

-- Where the coins go, in world units of the field.
function M.target(x, z) tx, tz = x, z end

-- A burst from the fish's object (or the middle of the field when it has gone).
function M.gold(go, reward, big)
  if not go then
    anchor = anchor or SceneObject("coin origin")
    anchor.Transform.Position = Vector3.New(0, 0, 9)
    go = anchor
  end
  local id = VornUtils.GetGameObjectID(go)
  local n = math.min(big and 6 or 3, 1 + math.floor(math.log(math.max(reward, 1), 4)))
  VornUtils.ShowGoldEffect(id, true, EFFECT, 0.45, tx, 0, tz)
  -- Further bursts leave one after the other from where the fish was.
  for i = 2, n do
    bursts[#bursts + 1] = { at = Time.UnscaledTime + (i - 1) * 0.12 }
  end
  VornUtils.ShowText(go.Transform, layer.Transform, 0.6, reward)
  -- The fish may go back to its pool before the later bursts: they start from where it is now.
  local x, y, z = VornUtils.GetPosition(id)
  for i = #bursts - n + 2, #bursts do bursts[i].x, bursts[i].y, bursts[i].z = x, y, z end
end

function M.update()
  if #bursts == 0 then return end
  local now = Time.UnscaledTime
  for i = #bursts, 1, -1 do
    local b = bursts[i]
    if now >= b.at then
      table.remove(bursts, i)
      anchor = anchor or SceneObject("coin origin")
      anchor.Transform.Position = Vector3.New(b.x, b.y, b.z)
      VornUtils.ShowGoldEffect(VornUtils.GetGameObjectID(anchor), true, EFFECT, 0.45, tx, 0, tz)
    end
  end
end

function M.clear()
  bursts = {}
end

return M
