namespace Game.Utilities;

/// <summary>The user's role on one game server; a list of them sorts with the highest level first.</summary>
public sealed class ServerRoleInfo : IComparable<ServerRoleInfo>
{
    /// <summary>The server number, in decimal.</summary>
    public string serverID = "";
    public string serverName = "";
    /// <summary>The role's name on that server.</summary>
    public string userName = "";
    public int userLevel;

    public ServerRoleInfo() { }

    public ServerRoleInfo(string serverID, string serverName, string userName, int userLevel)
    {
        this.serverID = serverID;
        this.serverName = serverName;
        this.userName = userName;
        this.userLevel = userLevel;
    }

    public int CompareTo(ServerRoleInfo? other) => other == null ? -1 : other.userLevel.CompareTo(userLevel);

    public override string ToString() => $"{serverID} {serverName} {userName} Lv{userLevel}";
}
