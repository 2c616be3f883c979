namespace Game.Framework.Core;

// The script-facing utility class lives with the scene helpers.
using Util = Game.Framework.Scenes.Util;

/// <summary>Runs once, for "StartUp".</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        Util.CheckEnvironment();
    }
}
