-- The memory report module under the path the frame-rate overlay requires.
return require("pdb")
