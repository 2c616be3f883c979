/*
 * Checks the path from settings text to the desktop channel: AppSettings.Parse reads the JSON, and
 * DesktopSdkSetup then turns the result into channel options or applies it to the current
 * activity. The tests that reach DesktopSdkSetup create a headless engine context first; parse
 * errors surface before that step and need none.
 */
using Game.Framework.Core;
using Game.Sdk;

namespace Game.Tests.Sdk;

public class DesktopSdkSettingsTests
{
    [Fact]
    public void TheSettingsDescribeTheDesktopChannel()
    {
        using var ctx = Engine.EngineContext.CreateHeadless();
        var s = AppSettings.Parse("""{ "sdkChannelType": 3, "sdkChannelName": "pc", "sdkFunctions": [105, 108], "sdkAccount": "u-2", "sdkInitFailures": 1, "sdkPayFrames": 4 }""");
        var o = DesktopSdkSetup.Options(s);
        Assert.Equal((3, "pc", "u-2", 1, 4), (o.ChannelType, o.ChannelName, o.Account, o.InitFailures, o.PayFrames));
        Assert.Equal([105, 108], o.SupportedFunctions);
        Assert.EndsWith(DesktopSdkSetup.AccountsRelativePath, o.AccountsFile!.Replace('\\', '/'), StringComparison.Ordinal);
        // Settings with no key set still give a complete channel, with one pay frame rather than
        // zero, since zero is refused below.
        var d = DesktopSdkSetup.Options(new AppSettings());
        Assert.Equal((0, "desktop", "", 0, 1), (d.ChannelType, d.ChannelName, d.Account, d.InitFailures, d.PayFrames));
    }

    [Theory]
    [InlineData("""{ "restartRelaunch": true }""", true)]
    [InlineData("{}", false)]
    public void TheRestartRelaunchesOnlyWhenTheSettingsSaySo(string json, bool relaunch)
    {
        using var ctx = Engine.EngineContext.CreateHeadless();
        // Starts at the opposite of the expected value, so the assertion holds only if Install
        // writes the flag, also when the key is absent.
        var activity = new Engine.Platform.DesktopActivity { RestartRelaunch = !relaunch };
        Engine.Platform.PlatformActivity.Current = activity;
        DesktopSdkSetup.Install(AppSettings.Parse(json));
        Assert.Equal(relaunch, activity.RestartRelaunch);
    }

    /// <summary>
    /// Range errors count too: -1 and 0 have the right JSON kind but are refused with the same
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "sdkChannelType": "3" }""", "sdkChannelType")]
    [InlineData("""{ "sdkFunctions": [105, "x"] }""", "sdkFunctions")]
    [InlineData("""{ "sdkFunctions": 105 }""", "sdkFunctions")]
    [InlineData("""{ "sdkInitFailures": -1 }""", "sdkInitFailures")]
    [InlineData("""{ "sdkAccount": 7 }""", "sdkAccount")]
    [InlineData("""{ "sdkPayFrames": 0 }""", "sdkPayFrames")]
    [InlineData("""{ "restartRelaunch": "yes" }""", "restartRelaunch")]
    [InlineData("""{ "noticeUrl": 1 }""", "noticeUrl")]
    public void AWrongKindOfValueIsAFormatErrorNamingTheKey(string json, string key)
    {
        var e = Assert.Throws<FormatException>(() => AppSettings.Parse(json));
        Assert.Contains(key, e.Message, StringComparison.Ordinal);
    }
}
