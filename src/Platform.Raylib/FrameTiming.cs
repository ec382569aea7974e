namespace Platform.Raylib;

/// <summary>How long one window frame took: all of it (input, step, drawing, presenting) and the world step alone.</summary>
public readonly record struct FrameTiming(int Frame, double TotalMs, double StepMs);
