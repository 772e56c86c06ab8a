namespace Game.Extras;

/// <summary>One settled move of a puzzle block: where it came from and where it went (anchored x, y; z 0).</summary>
public sealed class PlayerMove
{
    public LumKlotskiBlock? Block;

    public Vector3 OldPosition;

    public Vector3 NewPosition;
}
