namespace Game.Assets.Config;

/// <summary>A node of the table generator's header tree; the game never constructs one.</summary>
public class HeadNode
{
    public enum Kind
    {
        Primitive = 0,
        Array = 1,
        Struct = 2,
    }

    public string name = string.Empty;

    public string typename = string.Empty;

    public List<HeadNode> children = [];
}
