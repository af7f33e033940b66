-- Small builders for the game's screens on the canvas (720 wide, 1280 tall, y up):
-- positions are anchored points in canvas units, sizes in canvas units.
local M = { W = 720, H = 1280 }

local sprites = {}

-- A picture from a bundle, looked up once (false remembers a miss).
function M.sprite(bundle, name)
  local key = bundle .. "|" .. (name or "")
  if sprites[key] == nil then
    local ok, s = pcall(LCC.LoadSpriteNoIns, bundle, name)
    sprites[key] = ok and s or false
  end
  return sprites[key] or nil
end

function M.node(name, parent, anchor, pos, size, ...)
  local go = SceneObject(name, RectTransform, ...)
  go.Transform:SetParent(parent.Transform, false)
  local rt = go:GetComponent(RectTransform)
  rt.AnchorMin = Vector2.New(anchor[1], anchor[2])
  rt.AnchorMax = Vector2.New(anchor[3] or anchor[1], anchor[4] or anchor[2])
  rt.Pivot = Vector2.New(0.5, 0.5)
  rt.SizeDelta = Vector2.New(size[1], size[2])
  rt.AnchoredPosition = Vector2.New(pos[1], pos[2])
  return go, rt
end

-- A layer filling its parent.
function M.layer(name, parent)
  return M.node(name, parent, { 0, 0, 1, 1 }, { 0, 0 }, { 0, 0 })
end

function M.image(name, parent, anchor, pos, size, pic, color)
  local go, rt = M.node(name, parent, anchor, pos, size, Image)
  local img = go:GetComponent(Image)
  img.Sprite = pic
  img.RaycastTarget = false
  if color then img.Color = color end
  return go, rt, img
end

function M.text(name, parent, anchor, pos, size, content, fontSize, color, align)
  local go, rt = M.node(name, parent, anchor, pos, size, Text)
  local t = go:GetComponent(Text)
  t.Content = content
  t.FontSize = fontSize
  t.Alignment = align or TextAnchor.MiddleCenter
  t.Color = color or Color.New(1, 1, 1, 1)
  t.RaycastTarget = false
  return t, rt, go
end

-- A label with a soft dark copy behind it, so it reads on the bright water.
function M.shadowed(name, parent, anchor, pos, size, content, fontSize, color, align)
  local s = M.text(name .. "_shadow", parent, anchor, { pos[1] + 2, pos[2] - 3 }, size, content, fontSize, Color.New(0, 0.06, 0.15, 0.75), align)
  local t, rt, go = M.text(name, parent, anchor, pos, size, content, fontSize, color, align)
  return t, rt, go, s
end

-- A pressable plate with a label; onClick runs on release over it.
function M.button(name, parent, anchor, pos, size, label, fontSize, pic, color, onClick)
  local go, rt = M.node(name, parent, anchor, pos, size, Image, Button)
  local img = go:GetComponent(Image)
  img.Sprite = pic
  img.Color = color or Color.New(1, 1, 1, 1)
  img.RaycastTarget = true
  local b = go:GetComponent(Button)
  b.TargetGraphic = img
  -- The button's state colours replace the picture's colour: the tint goes into them.
  local c = img.Color
  b.NormalColor = c
  b.HighlightedColor = Color.New(math.min(1, c.R * 1.12), math.min(1, c.G * 1.12), math.min(1, c.B * 1.12), c.A)
  b.PressedColor = Color.New(c.R * 0.78, c.G * 0.78, c.B * 0.78, c.A)
  if onClick then b.OnClick:AddListener(onClick) end
  local t = M.text("label", go, { 0.5, 0.5 }, { 0, 2 }, size, label or "", fontSize or 30, Color.New(1, 1, 1, 1))
  return go, b, t, rt, img
end

-- A horizontal slider from 0 to 1: a track, its fill and a knob.
function M.slider(name, parent, anchor, pos, width, value, pics, onChange)
  local go, rt = M.node(name, parent, anchor, pos, { width, 44 }, Slider)
  M.image("track", go, { 0, 0.5, 1, 0.5 }, { 0, 0 }, { 0, 16 }, pics.track, Color.New(0.05, 0.2, 0.35, 0.9))
  local area = M.node("fillArea", go, { 0, 0.5, 1, 0.5 }, { 0, 0 }, { 0, 16 })
  local fill, frt = M.image("fill", area, { 0, 0, 0, 1 }, { 0, 0 }, { 0, 0 }, pics.track, Color.New(0.35, 0.85, 1, 1))
  local handleArea = M.node("handleArea", go, { 0, 0, 1, 1 }, { 0, 0 }, { -40, 0 })
  local knob, krt, kimg = M.image("knob", handleArea, { 0, 0.5, 0, 0.5 }, { 0, 0 }, { 44, 44 }, pics.knob, Color.New(1, 0.9, 0.5, 1))
  kimg.RaycastTarget = true
  local bg = go:AddComponent(Image)
  bg.Color = Color.New(0, 0, 0, 0)
  bg.RaycastTarget = true
  local s = go:GetComponent(Slider)
  s.FillRect = frt
  s.HandleRect = krt
  s.TargetGraphic = kimg
  s.MinValue, s.MaxValue = 0, 1
  s.Value = value
  if onChange then s.OnValueChanged:AddListener(onChange) end
  return s, go
end

-- Canvas position of the pointer (y up), or nil without a screen.
function M.pointer()
  if Screen.Width <= 0 or Screen.Height <= 0 then return nil end
  local p = Input.MousePosition
  -- The canvas fits the width; any extra height is split above and below.
  local scale = Screen.Width / M.W
  local h = Screen.Height / scale
  return p.X / scale, p.Y / scale - (h - M.H) / 2
end

function M.setPos(rt, x, y)
  rt.AnchoredPosition = Vector2.New(x, y)
end

return M
