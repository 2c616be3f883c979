namespace Game.Framework.Core;

/// <summary>The login channel of the SDK manager registered as "GameSDKManager", which the server-info retry hands the scripts.</summary>
public interface ISdkChannel
{
    int GetChannelType();
}
