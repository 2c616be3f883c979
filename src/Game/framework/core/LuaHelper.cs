using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Game.Bindings;
using Game.Framework.Net;

namespace Game.Framework.Core;

/// <summary>
/// Static helpers the scripts call to reach the managers, post messages and receive callbacks. Managers are
/// looked up in the registry on every call, so an absent one gives null.
/// </summary>
public static class LuaHelper
{
    private static Manager? Find(string name) => AppFacade.Instance.GetManager<Manager>(name);

    public static Manager? GetPanelManager() => Find(ManagerName.Panel);
    public static Manager? GetAtalsManager() => Find(ManagerName.Atals);
    public static Manager? GetResManager() => Find(ManagerName.Resource);
    public static Manager? GetNetManager() => Find(ManagerName.Network);
    public static Manager? GetSoundManager() => Find(ManagerName.Sound);
    public static Manager? GetObjectPoolManager() => Find(ManagerName.ObjectPool);
    public static Manager? GetConfigManager() => Find(ManagerName.Config);
    public static Manager? GetGuideManager() => Find(ManagerName.Guide);
    public static Manager? GetGameSDKManager() => Find(ManagerName.SDK);
    public static Manager? GetPlayerModelManager() => Find(ManagerName.PlayerModel);
    public static Manager? GetMatchDataManager() => Find(ManagerName.MatchData);
    public static Manager? GetLevelManager() => Find(ManagerName.Level);

    /// <summary>The game type with that full name, or null.</summary>
    public static Type? GetType(string? className)
    {
        if (string.IsNullOrEmpty(className)) return null;
        return typeof(LuaHelper).Assembly.GetType(className, throwOnError: false)
            ?? typeof(EngineObject).Assembly.GetType(className, throwOnError: false);
    }

    /// <summary>The asset at that path among the built-in resources, or null.</summary>
    public static Asset? ResourcesLoad(string path) => ContentStore.Default.Load(path);

    public static T Instantiate<T>(T original) where T : EngineObject => EngineObject.Instantiate(original);

    public static void SendMessageCommand(string name) => AppFacade.Instance.SendMessageCommand(name);
    public static void SendMessageCommand(string name, int body) => AppFacade.Instance.SendMessageCommand(name, body);
    public static void SendMessageCommand(string name, LuaTable? body) => AppFacade.Instance.SendMessageCommand(name, body);

    public static void OnCallLuaFunc(ByteBuffer buffer, LuaFunction? func)
    {
        func?.Call(buffer);
        Log.Warning("OnCallLuaFunc length:>>" + buffer.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    private const float Cos30 = 0.8660254f;

    /// <summary>
    /// The six corners of the radar chart for the first six values, clockwise from the top; the chart's
    /// triangle i runs from the centre through corner i-1 and corner i mod 6. Fewer than six values fail.
    /// </summary>
    public static Vector2[] RadarChartCorners(float size, IReadOnlyList<double> values)
    {
        if (values.Count < 6) throw new ArgumentException($"the radar chart needs six values, got {values.Count}", nameof(values));
        float d(int i) => (float)values[i] * size;
        return
        [
            new(0, -d(0)),
            new(Cos30 * d(1), -0.5f * d(1)),
            new(Cos30 * d(2), 0.5f * d(2)),
            new(0, d(3)),
            new(-Cos30 * d(4), 0.5f * d(4)),
            new(-Cos30 * d(5), -0.5f * d(5)),
        ];
    }
}
