namespace Game.Assets.Config;

/// <summary>
/// Part of the table generator's interface that the game never constructs; kept so that code written against
/// that interface finds the names.
/// </summary>
public class ZbDataReader
{
    public static ZbDataReader? mInstance;

    public List<LumBaseDataReader> mAllReaders = [];

    public Map<string, LumBaseDataReader> dataMap = new();

    public ZbDataReader()
    {
        mInstance = this;
    }
}
