namespace Game.Interface;

/// <summary>A bare component that carries a transform reference for view templates.</summary>
public class LumViewBase : Behaviour
{
    public Transform? mTransform { get; set; }
}
