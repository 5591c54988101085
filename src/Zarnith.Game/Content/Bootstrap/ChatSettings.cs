namespace Zarnith.Content.Bootstrap;

/// <summary>Where the room chat service is and the application id it admits; a runtime service set by the bootstrap.</summary>
public sealed record ChatSettings(string Host, int Port, string AppId)
{
    public const string DefaultAppId = "zarnith-chat";
}
