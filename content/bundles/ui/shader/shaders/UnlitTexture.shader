Shader "Unlit/Texture"
// draws the main texture tinted by the material colour, no lighting
