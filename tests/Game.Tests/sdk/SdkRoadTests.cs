/*
 * Runs start-up and login against a real Lua state in place of the tracing host, twice over one
 * user folder, to check what the scripts are told and which uid is stored.
 */
using Game.Framework.Core;
using Game.Match.Sim;

namespace Game.Tests.Sdk;

public class SdkRoadTests
{
    private const string NetworkModule = """
        Network = {}
        calls = {}
        function Network.OnCSServerInfo(channel) calls[#calls + 1] = channel end
        """;

    /// <summary>One run of the game: start-up, the scripts' login, the frames for the results; the Lua module's calls back.</summary>
    private static (string Calls, string Stored) Run(string userRoot, int channelType)
    {
        using var kit = new SdkKit(o => o.ChannelType = channelType, withHost: false, userRoot: userRoot);
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // Defined before login, so the function exists when the result calls it.
        lua.lua!.DoString(NetworkModule);
        kit.Sdk.Init();
        kit.Sdk.SDKDoInit();
        kit.Frames(1);
        kit.Sdk.Login();
        kit.Frames(2);
        // One call on channel 9 gives "9"; no calls give an empty string.
        var r = lua.lua.DoString("return table.concat(calls, ',')");
        return ((string)r[0]!, MatchSetting.Instance.GetLoginUID());
    }

    [Fact]
    public void TheDesktopLoginReachesTheScriptsOnceAndTheSameAccountAgainCallsNothing()
    {
        string user = Directory.CreateTempSubdirectory("sdk-road-").FullName;
        try
        {
            Assert.Equal(("9", "u-1"), Run(user, 9));
            // The uid stored by the first run matches, so the scripts hear nothing.
            Assert.Equal(("", "u-1"), Run(user, 9));
        }
        finally
        {
            Directory.Delete(user, true);
        }
    }
}
