using System.Text.Json;

namespace Game.Shell.Platform;

/// <summary>The Hykb channel's login listener; nothing creates it, the bridge answers Hykb calls itself.</summary>
public sealed class LumHykbTools
{
    public Action<string, string>? LoginSuc;

    public sealed class HykbData
    {
        public string nick = string.Empty;
        public string userId = string.Empty;
        public string accessToken = string.Empty;
    }

    /// <summary>A successful login: the user's record as JSON and the user's own text form.</summary>
    public void OnLoginSucceed(HykbData user, string userText) =>
        LoginSuc?.Invoke(JsonSerializer.Serialize(new { user.nick, user.userId, user.accessToken }), userText);
}
