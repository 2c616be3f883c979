using System.Globalization;
using Engine.Platform;
using Game.Bindings;
using Game.Framework.Core;

namespace Game.Sdk;

// Role reports, the push alias and the phone's description.
public sealed partial class GameSDKManager
{
    public const string DeviceIdKey = "Scripts/LuaFrameworkQTRV_PlayerPrefs_Soccer_DeviceID";

    /// <summary>The six entries a role report's table must hold.</summary>
    public static readonly string[] RoleKeys = ["balanceOne", "userID", "level", "nickname", "accountCreatedTime", "physicalPower"];

    public void OnEnterGame(LuaTable info) => OnEnterGame(Entries(info));

    public void OnEnterGame(IReadOnlyDictionary<string, object?> info)
    {
        Say("OnEnterGame ==>", SwitchOn);
        Say("OnEnterGame Android ==>", SwitchOn);
        OnEnterGame_QuickSDK(info);
        EnterGame_JPush();
    }

    public void OnEnterGame_QuickSDK(LuaTable info) => OnEnterGame_QuickSDK(Entries(info));

    public void OnEnterGame_QuickSDK(IReadOnlyDictionary<string, object?> info)
    {
        Say("OnEnterGame_QuickSDK ==>>>>>>>", SwitchOn);
        var checkedInfo = Checked(info);
        userID = checkedInfo["userID"];
        isSwitch = false;
        onGame = true;
        if (!SwitchOn) return;
        var role = CreatGameRoleInfo(checkedInfo);
        Say("OnEnterGame_QuickSDK==>>", onGame);
        Aggregator.EnterGame(ToSdk(role));
    }

    public void OnCreateRole(LuaTable info) => OnCreateRole(Entries(info));

    public void OnCreateRole(IReadOnlyDictionary<string, object?> info)
    {
        if (!SwitchOn) return;
        var role = CreatGameRoleInfo(Checked(info));
        Aggregator.CreateRole(ToSdk(role));
        Activity.Call("onEventCreateGameRoleBytedance", role.gameRoleID);
    }

    public void OnRoleLevelUp(LuaTable info) => OnRoleLevelUp(Entries(info));

    public void OnRoleLevelUp(IReadOnlyDictionary<string, object?> info)
    {
        if (!SwitchOn) return;
        var role = CreatGameRoleInfo(Checked(info));
        Aggregator.UpdateRole(ToSdk(role));
        Activity.Call("onEventUpdateLevelBytedance", LevelNumber(role.gameRoleLevel));
    }

    /// <summary>The level text as a decimal integer (invariant culture); anything else is 0.</summary>
    public static int LevelNumber(string? level) =>
        int.TryParse(level, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>Fills the one role record from the table's six entries and the fixed values, and returns it.</summary>
    internal GameRoleInfo CreatGameRoleInfo(IReadOnlyDictionary<string, string> info)
    {
        var r = gameRoleInfo ??= new GameRoleInfo();
        r.gameRoleBalance = info["balanceOne"];
        r.gameRoleID = info["userID"];
        r.gameRoleLevel = info["level"];
        r.gameRoleName = info["nickname"];
        r.partyName = "1";
        r.serverID = SdkHooks.Current.GetServerID().ToString(CultureInfo.InvariantCulture);
        r.serverName = MainManager.Instance?.ServerName ?? "";
        r.vipLevel = "1";
        r.roleCreateTime = info["accountCreatedTime"];
        r.gameRoleGender = "男";
        r.gameRolePower = info["physicalPower"];
        r.partyId = "1";
        r.professionId = "11";
        r.profession = "法师";
        r.partyRoleId = "1";
        r.partyRoleName = "帮主";
        r.friendlist = "无";
        return r;
    }

    /// <summary>The entries' texts; a missing key fails here, before anything is reported, naming the key.</summary>
    private static Dictionary<string, string> Checked(IReadOnlyDictionary<string, object?> info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in RoleKeys)
        {
            if (!info.TryGetValue(key, out var v) || v == null)
                throw new ArgumentException($"role report: the table has no entry \"{key}\"", nameof(info));
            texts[key] = EntryText(v);
        }
        return texts;
    }

    private static string EntryText(object v) => v switch
    {
        string s => s,
        double d => NumberText.Format(d),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static Dictionary<string, object?> Entries(LuaTable info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in RoleKeys) d[key] = info[key];
        return d;
    }

    private static SdkRole ToSdk(GameRoleInfo r) => new()
    {
        Balance = r.gameRoleBalance, RoleId = r.gameRoleID, RoleLevel = r.gameRoleLevel, RoleName = r.gameRoleName, PartyName = r.partyName,
        ServerId = r.serverID, ServerName = r.serverName, VipLevel = r.vipLevel, CreateTime = r.roleCreateTime, Gender = r.gameRoleGender,
        Power = r.gameRolePower, PartyId = r.partyId, ProfessionId = r.professionId, Profession = r.profession, PartyRoleId = r.partyRoleId,
        PartyRoleName = r.partyRoleName, FriendList = r.friendlist,
    };

    // ---- push ----

    public void Awake_JPush()
    {
        JpushTags.Add("NoneTag");
        JpushTags.Add("Sponsor");
    }

    /// <summary>The alias is the role's user ID with the push tags joined by ';'.</summary>
    public void EnterGame_JPush()
    {
        if (userID == null) throw new InvalidOperationException("EnterGame_JPush: no role has entered the game yet, so there is no user ID for the push alias");
        Activity.Call("onSetAlias", userID, string.Join(';', JpushTags));
    }

    // ---- device ----

    /// <summary>"model|maker|device ID": the maker upper-cased ("NONE" when missing), the device ID stored.</summary>
    public void SendPhoneModel(string phoneInfo)
    {
        ArgumentNullException.ThrowIfNull(phoneInfo);
        PhoneInfo = phoneInfo;
        Say("SendPhoneModel: ", phoneInfo);
        var fields = phoneInfo.Split('|');
        deviceModel = fields[0];
        if (fields.Length > 1) deviceType = fields[1];
        if (string.IsNullOrEmpty(deviceType)) deviceType = "None";
        deviceType = deviceType.ToUpperInvariant();
        SetDeviceID(fields.Length > 2 ? fields[2] : "");
    }

    /// <summary>A given ID is stored; otherwise the stored one, or a new GUID that is stored.</summary>
    internal void SetDeviceID(string id)
    {
        var p = Prefs;
        if (!string.IsNullOrEmpty(id)) p.SetString(DeviceIdKey, id);
        else if (p.HasKey(DeviceIdKey)) id = p.GetString(DeviceIdKey);
        else
        {
            id = Guid.NewGuid().ToString("D");
            p.SetString(DeviceIdKey, id);
        }
        p.Save();
        deviceID = id;
    }

    /// <summary>The device ID: the stored one (or a new one) when the phone's description has not given it yet.</summary>
    public string GetDeviceID()
    {
        if (string.IsNullOrEmpty(deviceID)) SetDeviceID("");
        return deviceID!;
    }

    /// <summary>False on a HUAWEI maker, true otherwise (also before any description).</summary>
    public bool UseHighModel() => deviceType == null || !deviceType.Contains("HUAWEI", StringComparison.Ordinal);
}
