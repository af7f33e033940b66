-- Data module: values the game scripts read (shipped in luadata.ab).
return {
  title = "星海捕鱼大作战",
  subtitle = "深海巡游 · 金币满仓",
  hint = "点击屏幕放出气泡",
  autoFire = false,        -- the benchmark's stand-in player fires on its own
  population = nil,        -- fish a room holds at once; nil: the room's own number
  bundle = "ui/title",     -- the demo's pictures
  frameReport = 300,       -- log the frame count every this many frames
  -- Fish lanes are paths drawn with the path tool (corvane --tool path-editor) and exported to
  -- Paths.lua: each fish swims its path (by id) over and over; size and tint are set here.
  fish = {
    { path = 1, size = 1.10, tint = { 1, 1, 1 } },
    { path = 2, size = 0.80, tint = { 1, 0.85, 0.7 } },
    { path = 3, size = 0.65, tint = { 0.85, 1, 0.9 } },
    { path = 4, size = 0.55, tint = { 0.9, 0.9, 1 } },
    { path = 5, size = 0.95, tint = { 1, 0.95, 0.85 } },
    { path = 6, size = 0.60, tint = { 1, 0.8, 0.8 } },
    { path = 7, size = 0.70, tint = { 0.95, 1, 1 } },
  },
  bubbles = 14,
  boss = { bundle = "game/boss", y = 640, speed = 70 },   -- the skeleton boss: its bundle, lane and speed
  clickSound = "click",    -- "Audio/click": the on-demand bundle Audio/click.ab
  soundLabel = "音效",
}
