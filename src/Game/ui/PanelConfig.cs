using Game.Framework.Core;

namespace Game.UI;

/// <summary>The compiled views; each name is also the name of the UI package and of the panel it shows.</summary>
public enum PanelId
{
    MessageBox = 0,
    Login = 1,
    CmWait = 2,
    Loading = 3,
    Match = 4,
    HeadBar = 5,
    Notice = 6,
}

/// <summary>The group of a view: <see cref="Resident"/> survives scene changes, the scene groups close with their scene.</summary>
public enum PanelType
{
    None = 0,
    Resident = 1,
    Login = 2,
    TreeView = 3,
    SceneMian = 4,
    SceneBattle = 5,
}

/// <summary>One row of the panel table: the group a view gets, the bundle of its package, whether it is fitted to the profiled screen.</summary>
public sealed class PanelConfig
{
    public readonly PanelType panelType;
    public readonly string assetBundleName;
    public readonly bool fitProfiledScreen;

    public PanelConfig(PanelType panelType, string assetBundleName, bool fitProfiledScreen)
    {
        this.panelType = panelType;
        this.assetBundleName = assetBundleName;
        this.fitProfiledScreen = fitProfiledScreen;
    }

    /// <summary>A row from the group alone: the group's name is the bundle.</summary>
    public PanelConfig(PanelType panelType, bool fitProfiledScreen) : this(panelType, panelType.ToString(), fitProfiledScreen) { }
}

/// <summary>The panel table: which bundle, group and fit each compiled view has. Views without a row get <see cref="Default"/>.</summary>
public static class PanelConfigTable
{
    private static readonly ContextLocal<OrderedDictionary<PanelId, PanelConfig>> Rows = new(() => new OrderedDictionary<PanelId, PanelConfig>());

    /// <summary>The row of a view that has none: group None, bundle "None", not fitted.</summary>
    public static readonly PanelConfig Default = new(PanelType.None, false);

    /// <summary>Empties the table and adds its three rows.</summary>
    public static void Fill()
    {
        var rows = Rows.Value;
        rows.Clear();
        rows.Add(PanelId.CmWait, new PanelConfig(PanelType.Resident, "SceneAllAB", false));
        rows.Add(PanelId.Match, new PanelConfig(PanelType.SceneBattle, "Match", true));
        rows.Add(PanelId.Notice, new PanelConfig(PanelType.SceneBattle, "Notice", false));
    }

    /// <summary>The row of the view, or null when the table has none.</summary>
    public static PanelConfig? Find(PanelId id) => Rows.Value.TryGetValue(id, out var row) ? row : null;

    /// <summary>The rows in table order (tests, the debug view).</summary>
    public static IReadOnlyList<KeyValuePair<PanelId, PanelConfig>> All => [.. Rows.Value];
}
