/*
 * Holds the text keys under which managers are registered with the facade, as when the root's
 * SetUpConfig adds ConfigManager under Config. The registering side and the side that looks a
 * manager up share one constant, so the two texts cannot drift apart.
 */
namespace Game.Framework.Core;

/// <summary>Registry keys of the managers. Two keys differ from their class names and must stay so.</summary>
public static class ManagerName
{
    public const string Main = "MainManager";
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string Config = "ConfigManager";
    public const string MatchData = "MatchDataManager";
    public const string UI = "UIManager";
    public const string Level = "LevelManager";
    public const string Guide = "GuideManager";
    public const string Version = "VersionManager";
    public const string SDK = "GameSDKManager";
    public const string PlayerModel = "PlayerModelManager";
    /// <summary>
    /// The spelling is part of the key: text written out elsewhere must match "AtalsManager" letter
    /// for letter.
    /// </summary>
    public const string Atals = "AtalsManager";
    public const string SceneBattleRes = "SceneBattleResManager";
}
