namespace Engine.UI;

/// <summary>A generated character: its pen position (left, baseline) and advance.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}
