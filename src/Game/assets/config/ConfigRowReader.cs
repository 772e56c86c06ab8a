namespace Game.Assets.Config;

/// <summary>Reads one stored row or record.</summary>
public delegate T ConfigRowReader<out T>(ref ConfigBinaryReader reader);
