namespace Game.Shell;

/// <summary>
/// The launch flow's behaviour. The records the update screen shares with it live here: the archive entries of
/// a resource update and the error panel's record.
/// </summary>
public partial class LumGameStart : Behaviour
{
    /// <summary>One archive of a resource update: where it is saved, where it unpacks and its checksum.</summary>
    public struct HttpResInfo
    {
        public string savePath;
        public string unZipPath;
        public string fileName;
        public string md5Value;
        public string filePath;
    }

    /// <summary>What the error panel shows: the button's label, the message (may hold colour markup) and the button's action.</summary>
    public struct ErrorData
    {
        public string Title;
        public string Content;
        public Action? Action;
    }
}
