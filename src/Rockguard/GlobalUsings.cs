// The engine and raylib both name a Color, a Material, a Texture2D and more; these names keep
// every file unambiguous about which one it means.
global using EngineColor = Rockguard.Platform.Color;
global using EngineMaterial = Rockguard.Platform.Material;
global using EngineTexture = Rockguard.Platform.Texture2D;
global using RlColor = Raylib_cs.Color;
