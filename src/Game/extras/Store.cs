namespace Game.Extras;

/// <summary>The result of the last won sliding-block puzzle, for the scripts to read.</summary>
public static class Store
{
    public const int SceneStage = 2;

    /// <summary>Whole seconds the last won puzzle took.</summary>
    public static int Time;

    /// <summary>Steps the last won puzzle took.</summary>
    public static int Steps;
}
