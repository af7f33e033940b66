-- The login panel over the title scene: a name typed in, or the guest button. The server's
-- reply brings the player's coins.
local ui = require 'demo.ui'
local net = require 'demo.net'

local M = {}
local root, status, guest, field, t = nil, nil, nil, nil, 0

function M.build(parent)
  root = ui.layer("Login", parent)
  local panel = ui.sprite("ui/title", "panel")
  local button = ui.sprite("ui/lobby", "button") or panel
  ui.image("panel", root, { 0.5, 0 }, { 0, 300 }, { 620, 330 }, panel)
  -- The name field: typed text, or empty for the guest button.
  local fgo, frt = ui.node("name", root, { 0.5, 0 }, { -80, 400 }, { 380, 70 }, Image, InputField)
  local fimg = fgo:GetComponent(Image)
  fimg.Color = Color.New(0.02, 0.15, 0.3, 0.85)
  fimg.RaycastTarget = true
  local typed = ui.text("text", fgo, { 0, 0, 1, 1 }, { 0, 0 }, { -30, 0 }, "", 30, Color.New(1, 1, 1, 1), TextAnchor.MiddleLeft)
  local hint = ui.text("placeholder", fgo, { 0, 0, 1, 1 }, { 0, 0 }, { -30, 0 }, "输入昵称", 30, Color.New(0.7, 0.85, 0.95, 0.7), TextAnchor.MiddleLeft)
  field = fgo:GetComponent(InputField)
  field.TextComponent = typed
  field.Placeholder = hint
  field.TargetGraphic = fimg
  field.CharacterLimit = 12
  ui.button("login", root, { 0.5, 0 }, { 210, 400 }, { 160, 70 }, "登录", 32, button, Color.New(0.3, 0.6, 0.9, 1), function()
    local name = field.Content or ""
    if #name > 0 then
      status.Content = "正在登录…"
      net.login(name)
    end
  end)
  local g = ui.button("guest", root, { 0.5, 0 }, { 0, 285 }, { 380, 96 }, "游客登录", 40, button, Color.New(1, 0.72, 0.25, 1), function()
    status.Content = "正在登录…"
    net.login(nil)
  end)
  guest = g
  status = ui.text("status", root, { 0.5, 0 }, { 0, 195 }, { 600, 40 }, "正在连接服务器…", 26, Color.New(0.85, 0.95, 1, 1))
end

function M.show(visible)
  if root then root:SetActive(visible) end
end

function M.status(text)
  if status then
    status.Content = text
    if root and root.ActiveSelf then print("login status " .. text) end
  end
end

function M.update(dt)
  if not root or not root.ActiveSelf then return end
  -- The guest button breathes, to say where to start.
  t = t + dt
  local s = 1 + math.sin(t * 4) * 0.05
  guest.Transform.LocalScale = Vector3.New(s, s, 1)
end

return M
