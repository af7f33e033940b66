-- The demo's loading through LCC: a status pill from a start bundle (single-instance UI),
-- a tag made from another, and the reef strip fetched on demand from the update server with
-- the loading panel showing its progress until it has come.
local M = {}

local PILL = 'ui/hud/HudPanel'
local BADGE = 'ui/hud/Badge'
local REEF = 'art/reef'

local function label(text)
  local pill = LCC.FindPrefabInstance(PILL)
  if pill then pill.Transform:GetChild(0).SceneObject:GetComponent(Text).Content = text end
end

local function showReef(root)
  local sprite = LCC.LoadSpriteNoIns(REEF)
  if not sprite then return end
  local go = SceneObject('reef', RectTransform, Image)
  go.Transform:SetParent(root.Transform, false)
  -- Behind the panel and the texts: first among the scene's layers after the sea.
  go.Transform:SetSiblingIndex(1)
  local rt = go:GetComponent(RectTransform)
  rt.AnchorMin = Vector2.New(0, 0)
  rt.AnchorMax = Vector2.New(1, 0)
  rt.Pivot = Vector2.New(0.5, 0)
  rt.SizeDelta = Vector2.New(0, 210)
  rt.AnchoredPosition = Vector2.New(0, 0)
  local img = go:GetComponent(Image)
  img.Sprite = sprite
  img.RaycastTarget = false
end

function M.start(root)
  -- First use: the pill is made inactive under the canvas; show it above the scene.
  local pill = LCC.FindPrefabInstance(PILL)
  if pill then
    pill:SetActive(true)
    pill.Transform:SetAsLastSibling()
    local badge = LCC.LoadAsset(BADGE)
    badge.Transform:SetParent(pill.Transform, false)
    -- Made without a parent: placed on the pill's right end now that it has one.
    badge:GetComponent(RectTransform).AnchoredPosition = Vector2.New(-62, 0)
  end

  local loading = SceneObject.Find('Canvas/Load')
  local waiting = not LCC.CheckLocalFileData(REEF)
  if waiting and loading then
    -- The loading panel stays over the scene while the reef comes in: its status line
    -- shows the on-demand progress.
    loading:SetActive(true)
    loading.Transform:SetAsLastSibling()
    label('珊瑚礁：下载中')
  end
  LCC.LoadServerCache(REEF, function()
    if waiting then
      LCC.LoadServerComp()
      if loading then loading:SetActive(false) end
    end
    showReef(root)
    label(LCC.CheckLocalFileData(REEF) and '珊瑚礁：已到达' or '珊瑚礁：未能下载')
  end)
end

return M
