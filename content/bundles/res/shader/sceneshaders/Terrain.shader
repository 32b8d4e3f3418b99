Shader "Realm/Terrain"
// ground: texture with a vertical fog term
