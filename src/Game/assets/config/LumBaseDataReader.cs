namespace Game.Assets.Config;

/// <summary>Base of every configuration row class. It carries nothing; it only marks a type as a table row.</summary>
public class LumBaseDataReader
{
}
