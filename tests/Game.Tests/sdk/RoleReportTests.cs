/*
 * Sends role reports and phone descriptions to the SDK manager and compares what comes out with
 * literal text. Each test builds its own SdkKit, whose trace starts empty, so an assertion on the
 * whole trace sees only what the test caused. Role supplies the dictionary, Report turns a short
 * name into one of three manager calls, and the theories change one value or drop one key at a
 * time. The device tests read the ID back through the preferences as well as from the manager.
 */
using Game.Framework.Core;
using Game.Sdk;

namespace Game.Tests.Sdk;

public class RoleReportTests
{
    private static Dictionary<string, object?> Role(string level = "12", string? without = null)
    {
        var d = new Dictionary<string, object?>
        {
            ["balanceOne"] = "300", ["userID"] = "r-1", ["level"] = level, ["nickname"] = "队长", ["accountCreatedTime"] = "1700000000",
            ["physicalPower"] = 38.0,
        };
        if (without != null) d.Remove(without);
        return d;
    }

    /// <summary>
    /// Six values come from Role, the double 38.0 printing as 38; fields with no key there, such as
    /// 法师, are filled in by the reporting side.
    /// </summary>
    private const string Record = "300|r-1|12|队长|1|12||1|1700000000|男|38|1|11|法师|1|帮主|无";

    [Theory]
    [InlineData("create", "sdk CreateRole(" + Record + ")\nactivity onEventCreateGameRoleBytedance(\"r-1\")")]
    [InlineData("level", "sdk UpdateRole(" + Record + ")\nactivity onEventUpdateLevelBytedance(12)")]
    [InlineData("enter", "sdk EnterGame(" + Record + ")\nactivity onSetAlias(\"r-1\", \"NoneTag;Sponsor\")")]
    public void EachReportFillsTheOneRoleRecordAndMirrorsItToTheActivity(string report, string trace)
    {
        using var kit = new SdkKit();
        kit.Sdk.Init();
        // The assertion below compares the whole trace, so anything Init recorded has to go first.
        kit.Trace.Clear();
        Report(kit.Sdk, report, Role());
        Assert.Equal(trace.Split('\n'), kit.Trace);
        var first = kit.Sdk.gameRoleInfo;
        Report(kit.Sdk, report, Role("13"));
        // The second report must refill the same object: the reference taken earlier then reads
        // level 13.
        Assert.Same(first, kit.Sdk.gameRoleInfo);
        Assert.Equal("13", first!.gameRoleLevel);
    }

    private static void Report(GameSDKManager sdk, string report, Dictionary<string, object?> info)
    {
        switch (report)
        {
            case "create": sdk.OnCreateRole(info); break;
            case "level": sdk.OnRoleLevelUp(info); break;
            // Any name other than the first two lands here, so a mistyped one runs the enter
            // report.
            default: sdk.OnEnterGame(info); break;
        }
    }

    /// <summary>
    /// Only a plain ASCII integer within int range survives; 99999999999 exceeds 2147483647 and
    /// gives 0, as do a leading space and full-width digits.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-3", -3)]
    [InlineData("twelve", 0)]
    [InlineData("12.5", 0)]
    [InlineData("", 0)]
    [InlineData(" 12", 0)]
    [InlineData("１２", 0)]
    [InlineData("99999999999", 0)]
    public void TheLevelReachesTheActivityAsAnIntegerOrZero(string level, int sent)
    {
        using var kit = new SdkKit();
        kit.Sdk.OnRoleLevelUp(Role(level));
        Assert.Equal($"activity onEventUpdateLevelBytedance({sent})", kit.Trace[^1]);
    }

    [Theory]
    [InlineData("create", "balanceOne")]
    [InlineData("level", "physicalPower")]
    [InlineData("enter", "userID")]
    [InlineData("enter", "accountCreatedTime")]
    public void AMissingRoleKeyFailsBeforeAnyReportNamingTheKey(string report, string key)
    {
        using var kit = new SdkKit();
        var e = Assert.Throws<ArgumentException>(() => Report(kit.Sdk, report, Role(without: key)));
        Assert.Contains($"\"{key}\"", e.Message, StringComparison.Ordinal);
        // An empty trace and a null record together show that the key is missed before anything is
        // stored or sent.
        Assert.Empty(kit.Trace);
        Assert.Null(kit.Sdk.gameRoleInfo);
    }

    [Fact]
    public void WithTheAggregatorSwitchOffRoleReportsDoNothingAtAll()
    {
        using var kit = new SdkKit();
        AppConst.Is_QUICK_SDK_Module = false;
        kit.Sdk.OnCreateRole(Role());
        kit.Sdk.OnRoleLevelUp(Role());
        Assert.Empty(kit.Trace);
        Assert.Null(kit.Sdk.gameRoleInfo);
    }

    [Fact]
    public void ThePushAliasBeforeAnyRoleEnteredFailsWithoutCallingTheActivity()
    {
        using var kit = new SdkKit();
        Assert.Throws<InvalidOperationException>(kit.Sdk.EnterGame_JPush);
        Assert.Empty(kit.Trace);
    }

    /// <summary>
    /// The parts are model, maker and ID, split at the bars. A missing or empty maker becomes NONE;
    /// an ID in the description beats the stored one, which beats a newly made one.
    /// </summary>
    [Theory]
    [InlineData("MI 9|xiaomi|abc", null, "MI 9", "XIAOMI", "abc", true)]
    [InlineData("MI 9", "kept-1", "MI 9", "NONE", "kept-1", true)]
    [InlineData("MI 9", null, "MI 9", "NONE", "new", true)]
    [InlineData("MI 9||", "kept-1", "MI 9", "NONE", "kept-1", true)]
    [InlineData("MI 9||", null, "MI 9", "NONE", "new", true)]
    [InlineData("P40|huawei|id-2", null, "P40", "HUAWEI", "id-2", false)]
    [InlineData("P40|Huawei Tech|id-2", null, "P40", "HUAWEI TECH", "id-2", false)]
    [InlineData("V40|HONOR|id-3", "kept-1", "V40", "HONOR", "id-3", true)]
    public void ThePhoneDescriptionGivesModelMakerAndDeviceID(string info, string? stored, string model, string maker, string id, bool high)
    {
        using var kit = new SdkKit();
        Assert.True(kit.Sdk.UseHighModel());
        // Stored before the description arrives, so it is already there whenever the manager
        // settles the ID.
        if (stored != null) kit.Sdk.Prefs.SetString(GameSDKManager.DeviceIdKey, stored);
        kit.Sdk.SendPhoneModel(info);
        Assert.Equal((model, maker, high), (kit.Sdk.deviceModel, kit.Sdk.deviceType, kit.Sdk.UseHighModel()));
        string got = kit.Sdk.GetDeviceID();
        if (id == "new") Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", got);
        else Assert.Equal(id, got);
        Assert.Equal(got, kit.Sdk.Prefs.GetString(GameSDKManager.DeviceIdKey));
        Assert.Equal(info, kit.Sdk.PhoneInfo);
    }

    [Fact]
    public void TheDeviceIDPersistsAcrossTwoRunsSharingOnePreferenceFile()
    {
        string user = Directory.CreateTempSubdirectory("sdk-device-").FullName;
        try
        {
            string first;
            // This kit is disposed before the next one starts, so the ID can only carry over
            // through the shared user folder.
            using (var a = new SdkKit(userRoot: user)) first = a.Sdk.GetDeviceID();
            using var b = new SdkKit(userRoot: user);
            Assert.Equal("测试机型", b.Sdk.deviceModel);
            Assert.Equal(first, b.Sdk.GetDeviceID());
            Assert.Equal(36, first.Length);
        }
        finally
        {
            Directory.Delete(user, true);
        }
    }
}
