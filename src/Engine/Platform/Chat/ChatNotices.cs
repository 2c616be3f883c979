namespace Engine.Platform.Chat;

// What the chat service's other notifications carry: accusations, reconnection, the microphone, users' presence and
// location, contacts and speaking bans. The desktop relay sends none of them; the game's helper takes them and does
// nothing, so only the shapes are fixed here.

public enum AccusationResult
{
    Received = 0,
}

public enum ReconnectResult
{
    Success = 0,
}

public enum MicrophoneStatus
{
    Available = 0,
}

public enum UserStatus
{
    Online = 0,
}

/// <summary>A ban on speaking in a room, or in every room.</summary>
public sealed class ChatForbiddenSpeak
{
    public string ChannelId = "";
    public bool IsForbidRoom;
    public ulong EndTime;
}

public sealed class ChatContact
{
    public string UserId = "";
}

public sealed class ChatUserInfo
{
    public string UserId = "";
    public string NickName = "";
}

public sealed class ChatLocation
{
    public double Longitude, Latitude;
}

public sealed class ChatNeighbour
{
    public string UserId = "";
    public uint Distance;
}
