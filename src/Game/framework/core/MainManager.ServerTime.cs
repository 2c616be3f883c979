using System.Globalization;
using System.Text.RegularExpressions;
using Game.Bindings;
using Game.Utilities;
using Util = Game.Framework.Scenes.Util;

namespace Game.Framework.Core;

// Server time, the heartbeat and the server list: the clock offset to the game server measured from the scripts'
// time exchange, and the servers the scripts learn of, with their short labels.
public sealed partial class MainManager
{
    public const float HeartBeatInterval = 5f;
    /// <summary>The key under which <see cref="GetServerInfo"/> keeps the entry it gives for unknown servers.</summary>
    public const int PlaceholderServerId = -1;

    /// <summary>The Unix epoch in the device's local time, computed once.</summary>
    public readonly DateTime GMT = DateTime.UnixEpoch.ToLocalTime();

    /// <summary>Server clock minus client clock, in ms.</summary>
    public double timeDifferencems;

    /// <summary>The last measured round trip in ms.</summary>
    public int PingTime;

    public DateTime SyncServerTime;
    public DateTime SyncClientTime;
    public int ServerTimeZone;

    public Dictionary<int, ServerInfo>? serverinfo;

    /// <summary>The label between full-width parentheses: "（S12）" gives "S12".</summary>
    public readonly Regex rex = new("（(?<MYSTR>\\w+)）", RegexOptions.CultureInvariant);

    /// <summary>The local clock; tests fix it.</summary>
    internal Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    // ---- heartbeat ----

    /// <summary>Asks the scripts to synchronise time every 5 s from now on, replacing a running heartbeat.</summary>
    public void StarHeartBeat()
    {
        StopHeartBeat();
        CallRepeating(nameof(HeartBeat), HeartBeatInterval, HeartBeatInterval);
    }

    public void StopHeartBeat() => CancelCalls(nameof(HeartBeat));

    public void HeartBeat() => Util.CallMethod("Network", "OnCSSyncTime");

    // ---- clock offset ----

    /// <summary>Milliseconds, with fraction, from the epoch to now, both in local time.</summary>
    public double GetClientTimeStampms() => (LocalNow() - GMT).TotalMilliseconds;

    public double GetServerTimeStampms() => GetClientTimeStampms() + timeDifferencems;

    /// <summary>
    /// The server's answer to a time request: its stamp and the client stamp the request carried, as decimal text,
    /// and its time zone. Sets the round trip and the offset, taking the server's stamp as half a round trip old.
    /// A stamp that is not a number throws and changes nothing.
    /// </summary>
    public void SyncTimeFunc(string serverTimeStampStr, string clientTimeStampStr, int timeZone)
    {
        double server = ParseStamp(serverTimeStampStr, "server");
        double client = ParseStamp(clientTimeStampStr, "client");
        double now = GetClientTimeStampms();
        int rtt = (int)(now - client);
        PingTime = rtt;
        double serverNow = server + rtt / 2;
        timeDifferencems = serverNow - now;
        SyncServerTime = GMT.AddMilliseconds(serverNow);
        SyncClientTime = LocalNow();
        ServerTimeZone = timeZone;
    }

    private static double ParseStamp(string? text, string which)
    {
        if (text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && double.IsFinite(v))
            return v;
        throw new FormatException($"SyncTimeFunc: the {which} time stamp '{text}' is not a number");
    }

    // ---- server list ----

    /// <summary>Adds a server from a script table with "id", "name" and "state"; the first entry for an id stays.</summary>
    public void AddServerInfo(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        int id = TableInt(table, "id");
        AddServer(id, Convert.ToString(table["name"], CultureInfo.InvariantCulture) ?? "", TableInt(table, "state"));
    }

    /// <summary>Adds the server of a role record; a server id that is not a 32-bit number adds nothing.</summary>
    public void AddServerInfo(ServerRoleInfo roleRecord)
    {
        ArgumentNullException.ThrowIfNull(roleRecord);
        if (!int.TryParse(roleRecord.serverID, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) return;
        AddServer(id, roleRecord.serverName ?? "", 0);
    }

    internal void AddServer(int id, string name, int state)
    {
        serverinfo ??= [];
        if (serverinfo.ContainsKey(id)) return;
        var match = rex.Match(name);
        string label = match.Success ? match.Groups["MYSTR"].Value : "";
        serverinfo[id] = new ServerInfo
        {
            ID = id,
            SN = label.Length == 0 ? "S0" : label,
            FullName = name.Replace('（', '(').Replace('）', ')'),
            state = state,
        };
    }

    /// <summary>The server under the id; for an unknown id one shared placeholder, "OPENING(S1)".</summary>
    public ServerInfo GetServerInfo(int id)
    {
        serverinfo ??= [];
        if (serverinfo.TryGetValue(id, out var info)) return info;
        if (!serverinfo.TryGetValue(PlaceholderServerId, out var placeholder))
        {
            placeholder = new ServerInfo { FullName = "OPENING(S1)", SN = "S1" };
            serverinfo[PlaceholderServerId] = placeholder;
        }
        return placeholder;
    }

    private static int TableInt(LuaTable table, string key)
    {
        var v = table[key];
        try
        {
            return v == null ? 0 : Convert.ToInt32(v, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new ArgumentException($"AddServerInfo: \"{key}\" holds '{v}', not a 32-bit number", nameof(table), e);
        }
    }
}
