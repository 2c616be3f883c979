/*
 * Checks the desktop's SDK aggregator, which answers login, payment and exit calls from a local
 * accounts file, and the desktop's device description. Calls made in one frame are queued and
 * reach the SdkListener during the next, so the tests alternate calls with RunFrames and compare
 * frame-stamped entries. The listener has to be attached with Init before any result can be
 * delivered.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Platform;

public class SdkAggregatorTests
{
    private sealed class Listener : SdkListener
    {
        /// <summary>
        /// Each entry starts with the frame it arrived in, so one list checks both the order and
        /// the delay of the results.
        /// </summary>
        public readonly List<string> Seen = [];
        public override void OnInitSuccess() => Seen.Add($"{Time.FrameCount}:init");
        public override void OnInitFailed(SdkError e) => Seen.Add($"{Time.FrameCount}:init failed");
        public override void OnLoginSuccess(SdkUser u) => Seen.Add($"{Time.FrameCount}:login {u.Uid} {u.UserName}");
        public override void OnSwitchAccountSuccess(SdkUser u) => Seen.Add($"{Time.FrameCount}:switch {u.Uid}");
        public override void OnLogoutSuccess() => Seen.Add($"{Time.FrameCount}:logout");
        public override void OnPaySuccess(SdkPayResult r) => Seen.Add($"{Time.FrameCount}:paid {r.GameOrderId}");
        public override void OnPayCancel(SdkPayResult r) => Seen.Add($"{Time.FrameCount}:cancelled {r.GameOrderId}");
        public override void OnExitSuccess() => Seen.Add($"{Time.FrameCount}:exit");
    }

    [Fact]
    public void ResultsComeOnALaterFrameAndAnInitBeforeTheListenerWaitsForIt()
    {
        using var tmp = new TempFolder();
        string file = Path.Combine(tmp.Path, "accounts.txt");
        // The text covers what the reader must cope with: a byte order mark, a comment line,
        // spaces around the bar, a blank line and Windows line ends.
        File.WriteAllText(file, "\uFEFF# accounts\r\nu-1 | First\r\n\r\nu-2|Second\r\n");
        using var ctx = EngineContext.CreateHeadless();
        var a = DesktopSdkAggregator.Install(new DesktopSdkOptions { AccountsFile = file, Account = "u-2", PayOutcome = SdkPayOutcome.Cancel });
        // The init is asked for through the activity while no listener exists; its result is held
        // over frame 1 and delivered in frame 2.
        PlatformActivity.Current.Call("DoInit");
        ctx.RunFrames(1);
        var l = new Node("L").AddComponent<Listener>();
        a.Init(l);
        Assert.Empty(l.Seen);
        ctx.RunFrames(1);
        a.Logout();                       // nobody logged in: nothing to report
        a.Login();
        a.SwitchAccount();
        a.Pay(new SdkOrder("1", "g", "d", "q", 1, 1, 1, "x", "", "o-1"), new SdkRole());
        a.ShowExit();
        // Five calls have been made since, yet nothing new is seen until the next frame runs.
        Assert.Equal(["2:init"], l.Seen);
        ctx.RunFrames(1);
        a.Logout();
        ctx.RunFrames(1);
        Assert.Equal(["2:init", "3:login u-2 Second", "3:switch u-2", "3:cancelled o-1", "3:exit", "4:logout"], l.Seen);
        Assert.Equal("", a.UserId);
        // Calls records what was asked, not what was answered: the first Logout is listed although
        // it reported nothing.
        Assert.Equal(["Init(\"L\")", "Logout()", "Login()", "SwitchAccount()", "Pay(\"o-1\", 1, \"\")", "ShowExit()", "Logout()"], a.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void TheDesktopDeviceNamesItsModelAndKeepsOneId()
    {
        using var ctx = EngineContext.CreateHeadless();
        var d = DeviceInfo.Current;
        Assert.Matches("^Desktop-(Linux|Windows|macOS|Other)-[a-z0-9]+$", d.Model);
        Assert.Matches("^[0-9a-f]{8}(-[0-9a-f]{4}){3}-[0-9a-f]{12}$", d.UniqueId);
        Assert.Equal(d.UniqueId, DeviceInfo.Current.UniqueId);
        Assert.False(string.IsNullOrEmpty(d.OperatingSystem));
    }
}
