namespace Game.Shell.Platform;

/// <summary>The TapTap channel's pieces; nothing creates it, the bridge answers TapTap calls itself.</summary>
public sealed class LumTapTapTools
{
    public int Notice = -1;
    public Dictionary<string, object> TapTapExtend = [];

    public System.Collections.IEnumerator OnLogin(Action<string, string>? success)
    {
        success?.Invoke(string.Empty, string.Empty);
        yield break;
    }
}
