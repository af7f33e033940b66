-- Data module: values the game scripts read (shipped in luadata.ab).
return {
  title = "星海捕鱼大作战",
  subtitle = "演示场景 · 内容已是最新",
  hint = "点击屏幕放出气泡",
  bundle = "ui/title",     -- the demo's pictures
  frameReport = 300,       -- log the frame count every this many frames
  fish = {                 -- base height (from the bottom), speed, size, tint
    { y = 760, speed = 90,  size = 1.10, tint = { 1, 1, 1 } },
    { y = 610, speed = -60, size = 0.80, tint = { 1, 0.85, 0.7 } },
    { y = 470, speed = 130, size = 0.65, tint = { 0.85, 1, 0.9 } },
    { y = 880, speed = -45, size = 0.55, tint = { 0.9, 0.9, 1 } },
  },
  bubbles = 14,
}
