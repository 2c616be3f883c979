namespace Game.Framework.Core;

// The namespace Game.Util would shadow the class inside Game.*.
using Util = Game.Framework.Scenes.Util;

/// <summary>Runs once, for "StartUp".</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        Util.CheckEnvironment();
    }
}
