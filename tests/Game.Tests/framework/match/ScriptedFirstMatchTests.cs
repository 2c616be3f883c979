using Engine;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Match.Sim;
using Game.Tests.Framework.Scenes;

namespace Game.Tests.Framework.Match;

/// <summary>
/// The scripted first match: its records are made by our recorder from a match of ours (the same content gives the
/// same bytes, those the content ships), and its headless run plays them with their dialogues the same way every time.
/// </summary>
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public sealed class ScriptedFirstMatchTests : IDisposable
{
    private readonly KeptMatchConstants constants = new();
    private readonly string user = Directory.CreateTempSubdirectory("first-match-user-").FullName;

    public void Dispose()
    {
        constants.Dispose();
        try { Directory.Delete(user, recursive: true); } catch (IOException) { }
    }

    private EngineContext Context()
    {
        var ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = BuiltGame.DataRoot, UserDataRoot = user });
        var read = Config.ConfigLoader.ReadFile(Path.Combine(BuiltGame.StreamingAssets, Config.ConfigLoader.DataFile));
        Assert.True(read.Succeeded, read.Error);
        Config.ConfigMgr.Instance.ReadBinDone(read.Table);
        // The skill definitions of this install, as the game's own start reads them beside the table.
        Config.ConfigMgr.Instance.UnLoadConfigXML();
        Config.ConfigMgr.Instance.ConfigXmlOpener = Game.Framework.Resources.ConfigXmlBundle.OpenFromStreamingAssets;
        return ctx;
    }

    [Fact]
    public void The_recorder_makes_the_shipped_records_again_byte_for_byte()
    {
        IReadOnlyList<(string Name, string Text)> made;
        using (Context()) made = FirstMatchRecording.Record();
        var shipped = Path.Combine(Game.Tests.Data.ConfigTables.ConfigTestFiles.RepoRoot(), "content", Tools.RecordFirstMatchVerb.RecordsFolder);
        Assert.Equal(Directory.GetFiles(shipped, "record*.txt").Select(Path.GetFileName).Order(StringComparer.Ordinal), made.Select(m => m.Name));
        foreach (var (name, text) in made) Assert.Equal(File.ReadAllText(Path.Combine(shipped, name)), text);
        // Each record starts with its dialogue, and its restart is taken at once.
        Assert.All(made, m => Assert.Equal(FirstMatchRecording.TakenMs, RecordedPlay.Parse(m.Name, m.Text).Taken));
        Assert.Equal(FirstMatchRecording.Passages.Select(p => p.Dialog), made.Select(m => RecordedPlay.Parse(m.Name, m.Text).Dialog));
    }

    [Fact]
    public void The_headless_first_match_plays_its_records_holds_play_at_each_dialogue_and_repeats_in_one_process()
    {
        var runs = new List<List<string>>();
        for (int i = 0; i < 2; i++)
        {
            var lines = new List<string>();
            var errors = new List<string>();
            using (Context())
                Assert.Equal(0, MatchRun.Run(4, lines.Add, errors.Add, resources: Path.Combine(BuiltGame.DataRoot, "Resources"), define: ScriptedFirstMatch.Define));
            Assert.Empty(errors);
            runs.Add(lines);
        }
        var first = runs[0];
        Assert.Equal(first, runs[1]);
        Assert.Contains(first, l => l.StartsWith("record record0.txt plays from Time ", StringComparison.Ordinal));
        Assert.Contains(first, l => l.StartsWith("record record1.txt plays from Time ", StringComparison.Ordinal));
        Assert.Equal(2, first.Count(l => l.StartsWith("dialogue touched after 30 frames, Time still", StringComparison.Ordinal)));
        // The second record's end ends the match: its rule, with no record left, is the period's end.
        Assert.Contains(first, l => l.StartsWith("halves: ", StringComparison.Ordinal) && l.EndsWith("final whistle", StringComparison.Ordinal));
        Assert.False(MatchSetting.Instance.TutorialDebug);
    }
}
