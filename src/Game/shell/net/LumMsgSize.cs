namespace Game.Shell.Net;

/// <summary>The byte form's header of one route, made on first use and reused for every message on it.</summary>
public sealed class LumMsgSize
{
    public byte[] RouteBody = [];

    /// <summary>Room for the flag, the longest request id and the route.</summary>
    public byte[] HeadBody = [];
}
