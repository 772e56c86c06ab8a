namespace Game.Shell.Platform;

/// <summary>Settings of rewarded videos; the bridge answers the video calls itself, so nothing here is live.</summary>
public sealed class LumStimulateVideo
{
    public string VideoAppId = string.Empty;
    public Dictionary<int, string> VideoTable = [];

    public void OnInit()
    {
    }
}
