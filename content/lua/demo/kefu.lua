-- The customer-service button: opens the page served beside the content in the web view.
-- The page's buttons come back as messages (JSON text); "close" closes the view.
local rapidjson = require 'rapidjson'

local M = {}
local view, label

local function text(parent, name, content, size, pos, fontSize)
  local go = SceneObject(name, RectTransform, Text)
  go.Transform:SetParent(parent.Transform, false)
  local rt = go:GetComponent(RectTransform)
  rt.SizeDelta = Vector2.New(size[1], size[2])
  rt.AnchoredPosition = Vector2.New(pos[1], pos[2])
  local t = go:GetComponent(Text)
  t.Content = content
  t.FontSize = fontSize
  t.Alignment = TextAnchor.MiddleCenter
  t.Color = Color.New(1, 1, 1, 1)
  return t
end

function M.start(parent)
  if not parent then return end
  local go = SceneObject('kefu_btn', RectTransform, Image, Button)
  go.Transform:SetParent(parent.Transform, false)
  local rt = go:GetComponent(RectTransform)
  -- On the right, half way up: the corners belong to the sound button and the reef strip.
  rt.AnchorMin = Vector2.New(1, 0.5)
  rt.AnchorMax = Vector2.New(1, 0.5)
  rt.SizeDelta = Vector2.New(150, 80)
  rt.AnchoredPosition = Vector2.New(-85, 120)
  -- The lobby's pill picture in the service colour, so it matches the other buttons.
  local img = go:GetComponent(Image)
  local ok, pill = pcall(LCC.LoadSpriteNoIns, 'ui/lobby', 'button')
  if ok and pill then img.Sprite = pill end
  img.Color = Color.New(0.94, 0.66, 0.19, 1)
  text(go, 'label', '客服', { 150, 80 }, { 0, 0 }, 36).Color = Color.New(0.05, 0.24, 0.36, 1)
  label = text(go, 'reply', '', { 300, 40 }, { -75, -70 }, 22)
  label.RaycastTarget = false
  go:GetComponent(Button).OnClick:AddListener(M.open)
end

function M.open()
  if not view then
    -- The page covers this element's rectangle: most of the screen, the game still round it.
    local go = SceneObject('WebView', RectTransform)
    go.Transform:SetParent(SceneObject.Find('Canvas').Transform, false)
    local rt = go:GetComponent(RectTransform)
    rt.AnchorMin = Vector2.New(0.06, 0.1)
    rt.AnchorMax = Vector2.New(0.94, 0.86)
    rt.SizeDelta = Vector2.New(0, 0)
    rt.AnchoredPosition = Vector2.New(0, 0)
    view = go:AddComponent(WebView)
    view:SetCallback(M.receive)
  end
  view:SetUrl(AppConst.WebUrl .. '/web/kefu.html')
end

function M.receive(json)
  print('webview: ' .. json)
  local ok, msg = pcall(rapidjson.decode, json)
  if not ok or type(msg) ~= 'table' then return end
  if msg.path == 'close' then
    view:Close()
  elseif msg.path == 'service/ticket' and label then
    label.Content = '已提交：' .. tostring(msg.type)
  elseif msg.path == 'service/call' and label then
    label.Content = '正在接通：' .. tostring(msg.name)
  end
end

return M
