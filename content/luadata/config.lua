-- Data module: values the game scripts read (shipped in luadata.ab).
return {
  title = "Corvane",
  frameReport = 300,   -- log the frame count every this many frames
}
