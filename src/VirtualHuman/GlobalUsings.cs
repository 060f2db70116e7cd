// Every part of the module works with the engine's scene and audio types.
global using Engine;
global using Engine.Audio;
