namespace Engine.Raylib;

public sealed record WindowSettings(string Title, int Width = 540, int Height = 1170, int TargetFps = 60);
