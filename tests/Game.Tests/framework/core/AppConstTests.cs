/*
 * Pins the game's static configuration: the AppConst fields, the settings file behind them, the
 * build flags and the lists of names. Tests that need an engine or a data folder open a
 * FrameworkFixture first, and the override test writes its settings file under that fixture's root
 * before it reads AppConst. Several tests work by reflection and compare exact counts, so adding a
 * constant or a flag means changing the number here too.
 */
using System.Reflection;
using Engine.Logging;
using Game.Framework.Core;

namespace Game.Tests.Framework.Core;

public class AppConstTests
{
    [Fact]
    public void InitConfigTurnsDebugAndEditModeOffAndMarksAPhone()
    {
        using var fx = new FrameworkFixture();
        Assert.Equal((true, true, false), (AppConst.DebugMode, AppConst.IsEditModel, AppConst.IsPhone));
        // Raised above what InitConfig should leave, so the later comparison shows it lowering
        // them: shadows from on to off, quality from 2 to 0, distance from 80 to 20.
        Engine.Rendering.GraphicsSettings.ShadowsEnabled = true;
        Engine.Rendering.GraphicsSettings.ShadowQuality = 2;
        Engine.Rendering.GraphicsSettings.ShadowDistance = 80f;
        AppConst.InitConfig();
        Assert.Equal((false, false, true), (AppConst.DebugMode, AppConst.IsEditModel, AppConst.IsPhone));
        Assert.Equal((false, 0, 20f), (Engine.Rendering.GraphicsSettings.ShadowsEnabled, Engine.Rendering.GraphicsSettings.ShadowQuality, Engine.Rendering.GraphicsSettings.ShadowDistance));
    }

    [Fact]
    public void EveryStoredPreferenceKeyBeginsWithThePrefix()
    {
        var keys = typeof(AppConst).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith("PlayerPrefs_", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();
        Assert.Equal(7, keys.Count);
        Assert.All(keys, k => Assert.StartsWith(AppConst.AppPrefix, k, StringComparison.Ordinal));
    }

    [Fact]
    public void TheStoredPasswordNeverReachesThePlainPreferencesFile()
    {
        // The folder is not created here, so the preferences code has to make it when it saves.
        // That is also why the cleanup first asks whether it exists.
        var folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(folder, Engine.Storage.Preferences.FileName);
            var prefs = Engine.Storage.Preferences.Open(file);
            prefs.SetString(AppConst.PlayerPrefs_UserName, "player one");
            prefs.SetString(AppConst.PlayerPrefs_UserPassWord, "s3cret-pass");
            prefs.Save();
            Assert.DoesNotContain("s3cret-pass", File.ReadAllText(file), StringComparison.Ordinal);
            // Opens the same path again and must get the password back: being absent from the text
            // does not mean being lost.
            Assert.Equal("s3cret-pass", Engine.Storage.Preferences.Open(file).GetString(AppConst.PlayerPrefs_UserPassWord));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ScreenParametersAreStoredAsGiven()
    {
        using var fx = new FrameworkFixture();
        // Within each call the numbers differ from one another, so two swapped arguments would
        // fail the comparison below.
        AppConst.SetScreenParam(true, 2340, 1080, 1.5f, 0.9f, 1.2f);
        AppConst.SetFullScreenParam(2400, 1080, 0.75f);
        Assert.Equal((true, 2340, 1080, 1.5f, 0.9f, 1.2f), (AppConst.IsNotchInScreen, AppConst.screenWidth, AppConst.screenHeight, AppConst.screenScale, AppConst.NotchScreenScaleX, AppConst.FullScreenScale));
        Assert.Equal((2400, 1080, 0.75f), (AppConst.screenFullWidth, AppConst.screenFullHeight, AppConst.ScreenToDesignScale));
    }

    [Fact]
    public void WithoutASettingsFileTheBuiltInDefaultsHold()
    {
        using var fx = new FrameworkFixture();
        Assert.Equal("#!QWPZRTMVXB*@NDSA", AppConst.zipFilePW);
        Assert.Equal("127.0.0.1", AppConst.LoginServerIP);
        Assert.Equal(13000, AppConst.LoginServerPort);
        Assert.Equal("", AppConst.WebUrl);
        string content = Game.Framework.Scenes.Util.AppContentPath;
        // The range drops the seven characters of the scheme from each address, leaving the path
        // to compare with the content folder.
        Assert.Equal([content + "UserAgreement/UserAgreementVDNR.txt", content + "UserAgreement/PrivacyKPLW.txt"],
            AppConst.UserAgreementUrl!.Select(u => u["file://".Length..]));
        Assert.Equal("hpjjLEZ29", AppSettings.Current.DefaultLoginUid);
    }

    [Fact]
    public void TheSettingsFileOverridesTheDefaults()
    {
        using var fx = new FrameworkFixture();
        string file = Path.Combine(fx.Root, "Data", AppSettings.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Holds four known names and one unknown, which must not spoil the rest. The update root
        // is left out, so it must keep its built-in value.
        File.WriteAllText(file, """
            { "loginServerIP": "login.example", "archivePassword": "pw-from-settings", "testIP": "10.0.0.1",
              "userAgreementUrl": ["https://a/u.txt", "https://a/p.txt"], "unknown": 3 }
            """);
        Assert.Equal("pw-from-settings", AppConst.zipFilePW);
        Assert.Equal("login.example", AppConst.LoginServerIP);
        Assert.Equal("10.0.0.1", AppConst.TestIP);
        Assert.Equal(["https://a/u.txt", "https://a/p.txt"], AppConst.UserAgreementUrl!);
        // The braces are literal text: the setting keeps its placeholder unexpanded.
        Assert.Equal("file://{AppContentPath}update", AppSettings.Current.UpdateRoot);
        // The text form of the settings must leave the archive password out, since such text
        // easily ends up in a log.
        Assert.DoesNotContain("pw-from-settings", AppSettings.Current.ToString());
        // A value from the file is only a starting point; a later assignment replaces it.
        AppConst.TestIP = "changed by a script";
        Assert.Equal("changed by a script", AppConst.TestIP);
    }

    /// <summary>
    /// Four kinds of damage: JSON that breaks off, a number where text belongs, a list with one
    /// address where the valid file has two, and an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("{ \"archivePassword\": \"secret-pw\", ")]
    [InlineData("{ \"archivePassword\": 12 }")]
    [InlineData("{ \"archivePassword\": \"secret-pw\", \"userAgreementUrl\": [\"one\"] }")]
    [InlineData("[\"secret-pw\"]")]
    public void ABrokenSettingsFileIsReportedWithoutItsValues(string text)
    {
        using var fx = new FrameworkFixture();
        string file = Path.Combine(fx.Root, "Data", AppSettings.RelativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            var settings = AppSettings.LoadFile(file);
            // One bad value is enough to fall back to the default password, even when the password
            // itself was readable, as in the third case.
            Assert.Equal(AppSettings.DefaultArchivePassword, settings.ArchivePassword);
            // The sink also receives lines from tests running alongside, so the line is found by
            // this fixture's unique path. Single also demands that the failure is reported once.
            var line = Assert.Single(sink.Entries, e => e.Message.Contains(file, StringComparison.Ordinal));
            Assert.Equal(LogType.Error, line.Type);
            Assert.DoesNotContain("secret-pw", line.Message);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void BuildFlagsDescribeTheAggregatorAndroidBuild()
    {
        // Calls each public static method without arguments and casts the result, so a method here
        // that takes a parameter or returns something other than bool breaks the test. Sorting
        // makes the outcome independent of reflection order.
        var on = typeof(LuaDefine).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => (bool)m.Invoke(null, null)!).Select(m => m.Name).Order().ToList();
        Assert.Equal(["ENGINE_ANDROID", "KESTO_ANDROID", "QUICK_SDK"], on);
        Assert.Equal(25, typeof(LuaDefine).GetMethods(BindingFlags.Public | BindingFlags.Static).Length);
    }

    [Fact]
    public void TheNameListsHoldEveryNameOnce()
    {
        // GetRawConstantValue works only on constants, so a public field of another kind in this
        // class would throw. Comparing the count with the distinct count catches two names that
        // share one value.
        var noti = typeof(NotiConst).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(64, noti.Count);
        Assert.Equal(noti.Count, noti.Distinct().Count());
        // The field's name and its value differ here, so the text cannot be worked out from the
        // name.
        Assert.Equal("PlayerEffectEvent", NotiConst.Effect_Event);
        var keys = typeof(ManagerName).GetFields().Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(20, keys.Count);
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
