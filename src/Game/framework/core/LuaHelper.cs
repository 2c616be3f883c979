using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.UI;
using Game.Bindings;
using Game.Framework.Net;
using Game.Framework.Scenes;

namespace Game.Framework.Core;

/// <summary>
/// Static helpers the scripts call to reach the managers, post messages and receive callbacks. Managers are
/// looked up in the registry on every call, so an absent one gives null.
/// </summary>
public static class LuaHelper
{
    private static Manager? Find(string name) => AppFacade.Instance.GetManager<Manager>(name);

    public static Game.Framework.Scenes.PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<Game.Framework.Scenes.PanelManager>(ManagerName.Panel);
    public static Game.Framework.Resources.AtlasManager? GetAtalsManager() => AppFacade.Instance.GetManager<Game.Framework.Resources.AtlasManager>(ManagerName.Atals);
    public static Game.Framework.Resources.ResourceManager? GetResManager() => AppFacade.Instance.GetManager<Game.Framework.Resources.ResourceManager>(ManagerName.Resource);
    public static Manager? GetNetManager() => Find(ManagerName.Network);
    public static Game.Framework.Scenes.SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<Game.Framework.Scenes.SoundManager>(ManagerName.Sound);
    public static Manager? GetObjectPoolManager() => Find(ManagerName.ObjectPool);
    public static Manager? GetConfigManager() => Find(ManagerName.Config);
    public static Manager? GetGuideManager() => Find(ManagerName.Guide);
    public static Manager? GetGameSDKManager() => Find(ManagerName.SDK);
    public static Manager? GetPlayerModelManager() => Find(ManagerName.PlayerModel);
    public static Manager? GetMatchDataManager() => Find(ManagerName.MatchData);
    public static LevelManager? GetLevelManager() => AppFacade.Instance.GetManager<LevelManager>(ManagerName.Level);

    /// <summary>The application root (it is not in the registry).</summary>
    public static MainManager? GetMainManager() => MainManager.Instance;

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

    /// <summary>A clone that must be a scene object; a clone of anything else is destroyed and refused.</summary>
    public static Node InstantiateSceneObject(EngineObject? original)
    {
        ArgumentNullException.ThrowIfNull(original);
        var clone = EngineObject.Instantiate(original);
        if (clone is Node node) return node;
        EngineObject.Destroy(clone);
        throw new InvalidCastException($"Instantiate: the clone of '{original.Name}' is a {original.GetType().Name}, not a scene object");
    }

    /// <summary>Binds the scene object to the second root track of the director's timeline.</summary>
    public static void ChangePlayerShowHead(Engine.Timelines.Director director, Node? go)
    {
        ArgumentNullException.ThrowIfNull(director);
        var timeline = director.Asset ?? throw new InvalidOperationException($"ChangePlayerShowHead: the director on '{director.Node.Name}' has no timeline");
        if (timeline.RootTrackCount < 2)
            throw new InvalidOperationException($"ChangePlayerShowHead: the timeline '{timeline.Name}' has {timeline.RootTrackCount} root tracks, the head track is the second");
        director.SetBinding(timeline.GetRootTrack(1), go);
    }

    public static void SendMessageCommand(string name) => AppFacade.Instance.SendMessageCommand(name);
    public static void SendMessageCommand(string name, int body) => AppFacade.Instance.SendMessageCommand(name, body);
    public static void SendMessageCommand(string name, LuaTable? body) => AppFacade.Instance.SendMessageCommand(name, body);

    public static void OnCallLuaFunc(ByteBuffer buffer, LuaFunction? func)
    {
        func?.Call(buffer);
        Log.Warning("OnCallLuaFunc length:>>" + buffer.Length);
    }

    /// <summary>Hands the received bytes to the function as one byte string, then logs their count.</summary>
    public static void OnCallLuaFunc(byte[] data, LuaFunction? func)
    {
        ArgumentNullException.ThrowIfNull(data);
        func?.Call(new ScriptByteString(data));
        Log.Warning("OnCallLuaFunc length:>>" + data.Length);
    }

    public static void OnJsonCallFunc(string data, LuaFunction? func)
    {
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        func?.Call(data);
    }

    /// <summary>The UI toolkit's root of all views.</summary>
    public static UiComponent GetGRootInst() => UiRoot.Instance;

    /// <summary>The UI toolkit's drag-and-drop manager.</summary>
    public static UiDragAgent GetDragDropManagerInst() => UiDragDrop.Agent;

    /// <summary>Fills the graph child "n{index}" of the parent with a polygon through the points, one colour per point.</summary>
    public static void DrawTriangle(UiComponent parent, Vector2[] points, Color[] colors, int index)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(points);
        ArgumentNullException.ThrowIfNull(colors);
        string name = "n" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shape = parent.GetChild<UiShape>(name)
            ?? throw new ArgumentException($"DrawTriangle: '{parent.Name}' has no graph child named '{name}'", nameof(parent));
        Span<Color32> colors32 = stackalloc Color32[colors.Length];
        for (int i = 0; i < colors.Length; i++) colors32[i] = colors[i];
        shape.FillPolygon(points, colors32);
    }

    /// <summary>A six-axis radar chart of the table's first six values as six triangles into the graphs "n1".."n6" of the parent.</summary>
    public static void DrawRadarChart(UiComponent parent, float size, LuaTable table, Color colorStart, Color colorEnd)
    {
        ArgumentNullException.ThrowIfNull(table);
        DrawRadarChart(parent, size, table.ToNumberArray(), colorStart, colorEnd);
    }

    public static void DrawRadarChart(UiComponent parent, float size, IReadOnlyList<double> values, Color colorStart, Color colorEnd)
    {
        var corners = RadarChartCorners(size, values);
        Color[] colors = [colorStart, colorEnd, colorEnd];
        for (int i = 1; i <= 6; i++) DrawTriangle(parent, [Vector2.Zero, corners[i - 1], corners[i % 6]], colors, i);
    }

    /// <summary>A regular polygon in the shape; the corner distances are the table's first six numbers whatever the side count.</summary>
    public static void DrawRegularPolygon(UiShape shape, int sides, float lineSize, Color centerColor, Color lineColor, Color fillColor, float rotation, LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        DrawRegularPolygon(shape, sides, lineSize, centerColor, lineColor, fillColor, rotation, table.ToNumberArray());
    }

    public static void DrawRegularPolygon(UiShape shape, int sides, float lineSize, Color centerColor, Color lineColor, Color fillColor, float rotation, IReadOnlyList<double> values)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (values.Count < 6) throw new ArgumentException($"DrawRegularPolygon needs six distances, got {values.Count}", nameof(values));
        Span<float> distances = stackalloc float[6];
        for (int i = 0; i < 6; i++) distances[i] = (float)values[i];
        shape.DrawRegularPolygon(sides, lineSize, centerColor, lineColor, fillColor, rotation, distances);
    }

    /// <summary>A straight line of the given width with round ends from point1 to point2 (z is not drawn).</summary>
    public static void DrawLine(UiShape graph, Vector3 point1, Vector3 point2, float width)
    {
        ArgumentNullException.ThrowIfNull(graph);
        graph.StrokePolyline([new Vector2(point1.X, point1.Y), new Vector2(point2.X, point2.Y)], width, roundEnds: true);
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
