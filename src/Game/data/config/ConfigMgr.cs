using Game.Framework.Core;
using Game.Framework.Resources;
using Game.Match.Sim;

namespace Config;

/// <summary>The opened configuration XML bundle: text assets by exact name.</summary>
public interface IConfigXmlSource
{
    /// <summary>The bytes of the text asset of exactly this name; none when the bundle has no such asset.</summary>
    byte[]? Read(string assetName);

    /// <summary>Closes the bundle and frees what was loaded from it.</summary>
    void Unload();
}

/// <summary>
/// The one holder of the loaded <see cref="Table"/>. The worker (or the completion it posts) hands a table
/// over with <see cref="ReadBinDone"/>; the main thread polls <see cref="Initdone"/> once per frame.
/// </summary>
public sealed class ConfigMgr
{
    public const string ReadFailedText = "加载config bin 文件失败！";
    public const string EmptyTextWarning = "字符串为空===>>>";

    // One per running game (engine context), so that tests with their own tables run side by side;
    // code outside any context shares one.
    private static readonly ContextLocal<ConfigMgr> Single = new(() => new ConfigMgr());

    private bool initDone;
    private Table? configTable;
    private IConfigXmlSource? configXML;

    public static ConfigMgr Instance => Single.Value;

    internal ConfigMgr() { }

    /// <summary>The table handed over last; none before the first load and after <see cref="Clear"/>.</summary>
    public Table? Table => Volatile.Read(ref configTable);

    public Table? GetTable() => Table;

    /// <summary>Raised by <see cref="Clear"/>, for caches filled from the table (the supporter bonuses of player data).</summary>
    public event Action? Cleared;

    /// <summary>
    /// True once a table has been handed over. Written after the table with release order and read with
    /// acquire order, so whoever sees true also sees the whole table.
    /// </summary>
    public bool Initdone
    {
        get => Volatile.Read(ref initDone);
        set => Volatile.Write(ref initDone, value);
    }

    /// <summary>Stores a read table, then sets <see cref="Initdone"/>. With none, nothing changes.</summary>
    public void ReadBinDone(Table? table)
    {
        if (table == null)
        {
            // The debug channel is compiled out in release builds; the load's completion carries the error.
            GameLog.Log(ReadFailedText);
            return;
        }
        Volatile.Write(ref configTable, table);
        Volatile.Write(ref initDone, true);
    }

    /// <summary>Starts a read of the file on a worker thread; the completion hands the table over, then calls back.</summary>
    public Task BeginLoad(string path, Action<ConfigLoadResult>? onCompleted = null, Action<Action>? post = null) =>
        ConfigLoader.BeginRead(path, result =>
        {
            ReadBinDone(result.Table);
            onCompleted?.Invoke(result);
        }, post);

    /// <summary>Forgets the table so that a new load can run (re-login).</summary>
    public void Clear()
    {
        UnLoadConfigXML();
        Volatile.Write(ref initDone, false);
        Volatile.Write(ref configTable, null);
        Cleared?.Invoke();
    }

    /// <summary>Opens the configuration XML bundle; the data folder's "configxml" bundle unless set. None when it cannot be opened.</summary>
    public Func<IConfigXmlSource?> ConfigXmlOpener { get; set; } = ConfigXmlBundle.OpenFromDataFolder;

    /// <summary>
    /// The bytes of the configuration XML text asset of exactly this name (a skill's definition file), or none when
    /// the bundle lacks it or cannot be opened. The bundle is opened on the first call and kept until
    /// <see cref="UnLoadConfigXML"/> or <see cref="Clear"/>.
    /// </summary>
    public byte[]? LoadConfigXML(string name)
    {
        configXML ??= ConfigXmlOpener();
        return configXML?.Read(name);
    }

    /// <summary>Closes the configuration XML bundle if it is open; the next <see cref="LoadConfigXML"/> opens it again.</summary>
    public void UnLoadConfigXML()
    {
        var bundle = configXML;
        configXML = null;
        bundle?.Unload();
    }

    /// <summary>Localisation texts mark a line break with "^" and a comma with "*".</summary>
    public static string NewLineHandle(string? text)
    {
        if (text == null)
        {
            GameLog.Log(EmptyTextWarning);
            return "";
        }
        return text.Replace('^', '\n').Replace('*', ',');
    }
}
