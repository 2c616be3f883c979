using Engine.Core;
using Game.Framework.Core;

namespace Game.Tests.Sdk;

/// <summary>The application root asks the channel's login once the login panel is up, whether the SDK came up before or after.</summary>
public sealed class RootLoginTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_login_panels_request_logs_in_once_the_SDK_is_up(bool initialisedFirst)
    {
        using var kit = new SdkKit();
        var mm = new Node("Root").AddComponent<MainManager>();
        mm.StartsTheGame = false;
        kit.Frames(1);
        Assert.Same(kit.Sdk, mm.Sdk);

        if (initialisedFirst)
        {
            kit.Sdk.SDKDoInit();
            kit.Frames(2);
            Assert.True(mm.SDKInited);
            mm.AskSdkLogin();
        }
        else
        {
            mm.AskSdkLogin();
            kit.Frames(2);
            // Nothing is asked of a channel that has not come up.
            Assert.DoesNotContain("sdk Login", kit.Trace);
            kit.Sdk.SDKDoInit();
        }
        kit.Frames(3);

        Assert.Single(kit.Trace, "sdk Login");
        Assert.True(kit.Sdk.isSDKLogin);
        Assert.Equal("u-1", kit.Sdk.uid);
        // The login panel opening again asks nothing more.
        mm.AskSdkLogin();
        kit.Frames(2);
        Assert.Single(kit.Trace, "sdk Login");
    }
}
