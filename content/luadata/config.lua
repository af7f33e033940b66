-- Data module: values the game scripts read (shipped in luadata.ab).
return {
  title = "星海捕鱼大作战",
  subtitle = "演示场景 · 内容已是最新",
  hint = "点击屏幕放出气泡",
  bundle = "ui/title",     -- the demo's pictures
  frameReport = 300,       -- log the frame count every this many frames
  fish = {                 -- lane (height from the bottom, clear of the texts), speed, size, tint
    { y = 700, speed = 90,  size = 1.10, tint = { 1, 1, 1 } },
    { y = 560, speed = -60, size = 0.80, tint = { 1, 0.85, 0.7 } },
    { y = 430, speed = 130, size = 0.65, tint = { 0.85, 1, 0.9 } },
    { y = 830, speed = -45, size = 0.55, tint = { 0.9, 0.9, 1 } },
    { y = 500, speed = -85, size = 0.95, tint = { 1, 0.95, 0.85 } },
    { y = 630, speed = 55,  size = 0.60, tint = { 1, 0.8, 0.8 } },
    { y = 770, speed = -110, size = 0.70, tint = { 0.95, 1, 1 } },
  },
  bubbles = 14,
  boss = { bundle = "game/boss", y = 640, speed = 70 },   -- the skeleton boss: its bundle, lane and speed
  clickSound = "click",    -- "Audio/click": the on-demand bundle Audio/click.ab
  soundLabel = "音效",
}
