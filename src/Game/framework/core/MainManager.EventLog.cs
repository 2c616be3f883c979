using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Logging;
using Engine.Net;
using Engine.Storage;
using Game.Bindings;
using Game.Match.Sim;
using Game.Utilities;

namespace Game.Framework.Core;

/// <summary>What the event-log header takes of the platform SDK manager; the manager under "GameSDKManager" implements it.</summary>
public interface ISdkDeviceInfo
{
    string GetChannelName();
    string PhoneInfo { get; }
}

// Event records for the log service: one GET per record, sent and forgotten. The endpoint and a header with the
// user, server, channel and phone are built once and reused until the user information changes. Every value is
// URL-escaped (a raw "&" would add query keys); plain ids and versions read the same escaped.
public sealed partial class MainManager
{
    public const int LogBuilderCapacity = 10000;
    public const int LogRequestTimeoutSeconds = 30;

    /// <summary>When false, guide and match records are not sent.</summary>
    public bool sendLog = true;
    public readonly StringBuilder logSB = new(LogBuilderCapacity);
    public bool logSBInited;
    public int logSBHeadLenght;
    public string logUserName = "NoName";
    public int logUserLevel;

    /// <summary>The tracking endpoint (a setting): empty sends nothing.</summary>
    public static string LogEndpoint => AppSettings.Current.LogEndpoint;

    /// <summary>The log project of the endpoint "http://{project}.{host}/logstores/{store}/track?…", or "".</summary>
    public static string projectName => EndpointParts().Project;
    public static string logstore => EndpointParts().Store;
    public static string serviceAddr => EndpointParts().Host;

    private static (string Project, string Host, string Store) EndpointParts()
    {
        if (!Uri.TryCreate(LogEndpoint, UriKind.Absolute, out var uri)) return ("", "", "");
        int dot = uri.Host.IndexOf('.');
        string project = dot > 0 ? uri.Host[..dot] : "";
        string host = dot > 0 ? uri.Host[(dot + 1)..] : uri.Host;
        var segments = uri.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        int at = Array.IndexOf(segments, "logstores");
        string store = at >= 0 && at + 1 < segments.Length ? segments[at + 1] : "";
        return (project, host, store);
    }

    public void SetSendLog(bool send) => sendLog = send;

    public void SetLogUserInfo(ServerRoleInfo roleRecord)
    {
        ArgumentNullException.ThrowIfNull(roleRecord);
        logUserName = roleRecord.userName ?? "";
        logUserLevel = roleRecord.userLevel;
        logSBInited = false;
    }

    /// <summary>The same from a script table with "userName" and "userLevel".</summary>
    public void UpdateLogUserInfo(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        logUserName = Convert.ToString(table["userName"], CultureInfo.InvariantCulture) ?? "";
        var level = table["userLevel"];
        try
        {
            logUserLevel = level == null ? 0 : Convert.ToInt32(level, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new ArgumentException($"UpdateLogUserInfo: \"userLevel\" holds '{level}', not a 32-bit number", nameof(table), e);
        }
        logSBInited = false;
    }

    /// <summary>The end of start-up; sent whatever <see cref="sendLog"/> says.</summary>
    public void OnGameStart()
    {
        if (!BeginRecord()) return;
        logSB.Append("event=gamestart&");
        AppendPair("device_id", DeviceId());
        logSB.Append("version=").Append(Esc(AppConst.GetVersion()));
        SendRecord();
    }

    public void SendGuideLog(string guideID, string step)
    {
        if (!sendLog || !BeginRecord()) return;
        logSB.Append("event=guide&");
        AppendPair("device_id", DeviceId());
        AppendPair("user_id", AppConst.UserId);
        AppendPair("guide_id", guideID);
        AppendPair("guide_step", step);
        logSB.Append("version=").Append(Esc(AppConst.GetVersion()));
        SendRecord();
    }

    public void SendMatchLog(string panelName)
    {
        if (!sendLog || !BeginRecord()) return;
        string define = MatchSetting.Instance.MatchDefineID.ToString(CultureInfo.InvariantCulture);
        logSB.Append("event=match&");
        AppendPair("device_id", DeviceId());
        AppendPair("user_id", AppConst.UserId);
        AppendPair("match_DefineID", define);
        AppendPair("match_id", define);
        AppendPair("panel_name", panelName);
        logSB.Append("version=").Append(Esc(AppConst.GetVersion()));
        SendRecord();
    }

    /// <summary>An error log line; sent whatever <see cref="sendLog"/> says.</summary>
    public void HandleLog(string logString, string stackTrace, LogType type)
    {
        if (!BeginRecord()) return;
        AppendPair("Level", type.ToString());
        AppendPair("Message", logString);
        AppendPair("Stack_Trace", stackTrace);
        string version = AppFacade.Instance.GetManager<object>(ManagerName.Version) is IVersionText v ? v.GetVersion() ?? "" : Application.Version;
        logSB.Append("version=").Append(Esc(version));
        SendRecord();
    }

    /// <summary>A GET of the URL, waited for and forgotten: neither the answer nor a failure is looked at.</summary>
    public IEnumerator SendData(string url)
    {
        WebRequest request;
        WebRequestSend send;
        try
        {
            request = WebRequest.Get(url);
            request.TimeoutSeconds = LogRequestTimeoutSeconds;
            send = request.Send();
        }
        catch (Exception e)
        {
            // Never at error level: error lines become records themselves.
            Log.Warning("event record not sent: " + e.Message);
            yield break;
        }
        using (request) yield return send;
    }

    // With no endpoint nothing is built; otherwise the builder holds the endpoint and the header, ready for the event.
    private bool BeginRecord()
    {
        string endpoint = LogEndpoint;
        if (endpoint.Length == 0) return false;
        if (logSBInited)
        {
            logSB.Length = logSBHeadLenght;
            return true;
        }
        logSB.Clear();
        logSB.Append(endpoint);
        AppendPair("user_name", logUserName);
        AppendPair("user_level", logUserLevel.ToString(CultureInfo.InvariantCulture));
        AppendPair("server_name", ServerName);
        var sdk = AppFacade.Instance.GetManager<object>(ManagerName.SDK) as ISdkDeviceInfo;
        logSB.Append("channel_Name=").Append(sdk == null ? " " : Esc(sdk.GetChannelName())).Append('&');
        logSB.Append("phone_Info=").Append(sdk == null ? " " : Esc(sdk.PhoneInfo)).Append('&');
        logSBHeadLenght = logSB.Length;
        logSBInited = true;
        return true;
    }

    private void SendRecord() => StartRoutine(SendData(logSB.ToString()));

    private void AppendPair(string key, string? value) => logSB.Append(key).Append('=').Append(Esc(value)).Append('&');

    private static string Esc(string? value) => WebRequest.EscapeUrl(value ?? "");

    private static string DeviceId() => Preferences.Default.GetString(AppConst.PlayerPrefs_DeviceID, "");
}
