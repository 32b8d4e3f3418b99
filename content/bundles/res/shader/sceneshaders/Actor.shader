Shader "Realm/Actor"
// models: texture with a rim light
