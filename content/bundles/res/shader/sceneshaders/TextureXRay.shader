Shader "Unlit/Texture_xray"
// the main player's body and mount: texture as "Unlit/Texture"; what other surfaces hide shows through in the X-ray colour
