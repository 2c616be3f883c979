/*
 * Builds each shipped club's squad and checks the player names as the game shows them, in Chinese
 * and English. The constructor loads the configuration, runs the localization build step into a
 * temporary folder and hands the resulting bundle to LTLocalization from memory. The test then
 * chooses the language and calls Init, in that order, before it reads any name. Language, bundle
 * source, table and debug mode are static, so the class joins the shared collection and Dispose
 * resets them.
 */
using Config;
using Engine.Assets;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Scenes;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.Tests.UI;
using Tools;

namespace Game.Tests.Match.Sim;

/// <summary>The shipped clubs' squads as a player reads them: names from the packed texts, in both languages.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ClubSquadTests : IDisposable
{
    private readonly Engine.EngineContext engine = Engine.EngineContext.CreateHeadless();
    private readonly string temp = Directory.CreateTempSubdirectory("squads-").FullName;
    /// <summary>
    /// Null when no table was loaded before. Dispose then has nothing to put back and leaves the
    /// test's table in place.
    /// </summary>
    private readonly Table? before = ConfigMgr.Instance.Table;
    private readonly bool debug = AppConst.DebugMode;

    public ClubSquadTests()
    {
        AppConst.DebugMode = false;
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        new LocalizationStep().Run(new ContentBuildContext(ViewKit.Content, temp));
        // Read once into memory, so each load of the bundle works from the same bytes and needs no
        // file.
        var bundle = File.ReadAllBytes(Path.Combine(temp, LocalizationStep.OutputPath));
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(bundle);
    }

    public void Dispose()
    {
        LTLocalization.languageName = "chinese";
        LTLocalization.BundleSource = null;
        LTLocalization.Clear();
        if (before != null) ConfigMgr.Instance.ReadBinDone(before);
        AppConst.DebugMode = debug;
        engine.Dispose();
        Directory.Delete(temp, true);
    }

    // What a head bar, the routine panel and the end page show of a player.
    private static string Shown(PlayerData p) => Util.RemoveNumber(LTLocalization.ShownName(p.LastName));

    private static List<string> ShownNames(int club)
    {
        var squad = ClubSquads.Build(club);
        return [.. Enumerable.Range(0, squad.PlayerData.Count).Select(i => Shown(squad.GetPlayerData(i)))];
    }

    [Theory]
    [InlineData("chinese")]
    [InlineData("english")]
    public void Every_shipped_player_has_a_name_without_digits_and_any_two_clubs_field_22_different_names(string language)
    {
        LTLocalization.languageName = language;
        Assert.True(LTLocalization.Init());
        var clubs = DataWorld.Table.Club.Select(c => c.ID).ToList();
        // Without any clubs the loops below would check nothing and the test would pass.
        Assert.NotEmpty(clubs);
        foreach (var club in clubs)
        {
            var squad = ClubSquads.Build(club);
            Assert.Equal(11, squad.PlayerData.Count);
            for (int i = 0; i < 11; i++)
            {
                var p = squad.GetPlayerData(i);
                string shown = Shown(p);
                Assert.False(string.IsNullOrWhiteSpace(shown), $"club {club} slot {i}: no name");
                // Shown strips digits, so equality with the unstripped name proves that there were
                // none to strip.
                Assert.Equal(LTLocalization.ShownName(p.LastName), shown);
                // The prefix in the text would mean that the key was shown in place of a
                // translated name.
                Assert.DoesNotContain(ClubSquads.NamePrefix, shown, StringComparison.Ordinal);
                Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), p.Number);
                Assert.Equal(SquadRatings.RoleOf(i), squad.GetFormationEntry(i)!.role);
                // The range is the basic block of Chinese characters, so Latin letters, spaces or
                // an untranslated key fail here.
                if (language == "chinese") Assert.True(shown.All(ch => ch >= '\u4e00' && ch <= '\u9fff'), $"club {club} slot {i}: \"{shown}\"");
            }
            // The club's own name is a text of the table, not a key.
            Assert.True(LTLocalization.TryGetText(squad.Name!, out var clubName) && !clubName.Any(char.IsDigit), $"club {club}: \"{clubName}\"");
        }
        foreach (var home in clubs)
            foreach (var away in clubs.Where(a => a > home))
            {
                var names = ShownNames(home).Concat(ShownNames(away)).ToList();
                Assert.Equal(22, names.Distinct(StringComparer.Ordinal).Count());
            }
    }
}
