namespace Engine.UI;

/// <summary>A generated line: index of its first character in the text, height, top y and leading.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public float Height;
    public float TopY;
    public float Leading;
}
