namespace Engine;

/// <summary>One finger on the screen: its id, position in screen pixels (origin bottom left) and phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
