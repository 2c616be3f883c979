using System.Globalization;
using Config;
using Engine.Logging;
using Game.Match.Sim;

namespace Game.Framework.Match;

/// <summary>
/// What a new player meets after the first login: the tutorial, then the first match, then the menus. The stored
/// tutorial counts remember each one played through (a slot per step after the in-match hints' own), so a
/// later start goes straight to the menus. The steps' definitions are found in the match table by what makes them
/// what they are: a tutorial row says so, a first match plays a recording.
/// </summary>
public static class FirstTimeRoad
{
    public const int TutorialSlot = 0;
    public const int FirstMatchSlot = 1;

    /// <summary>Each turn the scripts' road takes ("tutorial (definition 7)", "the main menu"), as they tell it.</summary>
    public static event Action<string>? Told;

    /// <summary>The scripts tell a turn of the road; it goes to the log and to whoever listens.</summary>
    public static void Tell(string? text)
    {
        text ??= "";
        Log.Info("road: " + text);
        Told?.Invoke(text);
    }

    /// <summary>The first definition of the table that is a tutorial, or 0.</summary>
    public static int TutorialDefine => FirstDefine(static d => d.IsTutorial);

    /// <summary>The first definition of the table that plays a recording (the scripted first match), or 0.</summary>
    public static int FirstMatchDefine => FirstDefine(static d => !string.IsNullOrEmpty(d.RecorderProcess) && !d.IsTutorial);

    private static int FirstDefine(Func<MatchDefineDefine, bool> what)
    {
        foreach (var d in ConfigMgr.Instance.Table?.MatchDefine ?? []) if (what(d)) return d.ID;
        return 0;
    }

    /// <summary>
    /// Where a step's count is kept among the stored counts: after those of the in-match hints, which count their
    /// rows by place in their table.
    /// </summary>
    public static int StoredIndex(int slot) => (ConfigMgr.Instance.Table?.TutorialGuide.Count ?? 0) + slot;

    /// <summary>How often the step was played through; stored counts that cannot be read count as none (the error says why).</summary>
    public static int Count(int slot)
    {
        var counts = Stored();
        int i = StoredIndex(slot);
        return counts != null && slot >= 0 && i < counts.Length ? counts[i] : 0;
    }

    /// <summary>One more play-through of the step, stored at once; the other slots keep their counts.</summary>
    public static void CountUp(int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        var counts = Stored() ?? [];
        int i = StoredIndex(slot);
        if (counts.Length <= i) Array.Resize(ref counts, i + 1);
        counts[i] = counts[i] == int.MaxValue ? int.MaxValue : counts[i] + 1;
        var ms = MatchSetting.Instance;
        ms.SetTutorialCounts(counts);
        ms.Prefs.Save();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"road: step {slot} played through ({counts[i]} time(s)), stored"));
    }

    /// <summary>
    /// The road's next match, loaded once the scene load under way has ended: the road turns when the menus are
    /// entered, which the menus' load announces before it has finished.
    /// </summary>
    public static void LoadMatch(int mySideId, uint seed)
    {
        if (Core.MainManager.Instance is not { } root)
        {
            Log.Error("road: no application root to load the match with");
            return;
        }
        root.StartRoutine(LoadWhenSettled(root, mySideId, seed));
    }

    private static System.Collections.IEnumerator LoadWhenSettled(Core.MainManager root, int mySideId, uint seed)
    {
        while (Scenes.LevelManager.inst is { inLoading: true }) yield return null;
        Core.ScriptRoad.ShowLoadingPanel();
        root.LoadSceneBattle(mySideId, 1, true, seed);
    }

    private static int[]? Stored()
    {
        try { return MatchSetting.Instance.GetTutorialCounts(); }
        catch (FormatException e)
        {
            Log.Error("road: " + e.Message + "; counted as nothing played");
            return null;
        }
    }
}
