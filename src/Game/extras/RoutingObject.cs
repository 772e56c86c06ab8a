namespace Game.Extras;

/// <summary>One cell of the path grid, with the scores and the entry step of the last search that reached it.</summary>
public class RoutingObject : Behaviour
{
    public int x;

    public int y;

    public int targetDistance;

    public int moveDistance;

    public int moveSum;

    public bool isCanMove;

    public Direction direction;
}
