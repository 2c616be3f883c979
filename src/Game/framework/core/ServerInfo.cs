namespace Game.Framework.Core;

/// <summary>One game server of the server list: its id, short label ("S12") and display name.</summary>
public sealed class ServerInfo
{
    public int ID;
    /// <summary>The short label; "S0" when the name carries none.</summary>
    public string? SN;
    /// <summary>The display name with full-width parentheses turned into ASCII ones.</summary>
    public string? FullName;
    public int state;

    public int id => ID;
    public string? name => FullName;

    /// <summary>Kept for the scripts; adds nothing.</summary>
    public void AddInfo() { }

    public override string ToString() => $"{ID} {SN} {FullName} ({state})";
}
