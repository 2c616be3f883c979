namespace Game.Framework.Startup;

/// <summary>Stages of the start-up progress display.</summary>
public enum LoadStage
{
    CheckVersion = 0,
    Download = 1,
    Init = 2,
    None = 3,
}
