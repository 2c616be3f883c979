/*
 * Runs the MatchModule script in a Lua state of its own and asks it a fixed list of yes/no
 * questions for one match definition at a time. The constructor loads the script as a global; the
 * theory then sets the MatchSetting global it reads and compares each answer with the TrueFor
 * table.
 */
using Game.Bindings;
using Game.Tests.Data.ConfigTables;

namespace Game.Tests.Content;

/// <summary>content/lua/logic/MatchModule.lua: the mode answers for each match definition of our modes.</summary>
public sealed class MatchModuleScriptTests : IDisposable
{
    private readonly ScriptState _lua = new();

    public MatchModuleScriptTests()
    {
        string source = File.ReadAllText(Path.Combine(ConfigTestFiles.RepoRoot(), "content", "lua", "logic", "MatchModule.lua"));
        // The function wrapper turns the script's return value into the global. The line break
        // before "end" matters: if the script's last line were a comment, it would otherwise
        // swallow the "end".
        _lua.DoString($"MatchModule = (function() {source}\nend)()", "=MatchModule");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Only names in this list are asked, so a question added to TrueFor must be added here too or
    /// its expectation is never read.
    /// </summary>
    private static readonly string[] Questions =
    [
        "IsTraining", "IsSkipShowFinish", "IsShowFinishOnRolePlayEnd", "IsRolePlay", "IsQualify", "IsOnline", "IsPractice",
        "IsGamble", "IsFriendMatch", "IsFirstMatch", "IsChampionShip", "IsChallenge", "IfSendGoalEventToServer", "IfHaveMatchTask",
    ];

    // The match definitions for which a question is true; every other question is false for all of them.
    private static readonly Dictionary<string, int[]> TrueFor = new()
    {
        ["IsTraining"] = [13],
        ["IsPractice"] = [2],
        ["IsFriendMatch"] = [15, 4, 5, 6, 10],
        ["IsChampionShip"] = [1, 17],
        ["IsChallenge"] = [9],
        ["IsQualify"] = [14, 16],
        ["IsSkipShowFinish"] = [13, 2],
    };

    /// <summary>
    /// Definition 3 appears in no TrueFor list, so its row expects false for each question.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(3)]
    public void Each_question_answers_a_boolean_for_the_chosen_definition(int defineId)
    {
        _lua.DoString($"MatchSetting = {{ Instance = {{ MatchDefineID = {defineId} }} }}");
        foreach (var q in Questions)
        {
            var answer = _lua.DoString($"return MatchModule.{q}()");
            // The pattern demands exactly one value of type bool. A question returning nil or
            // nothing fails here, although Lua itself would treat nil as false.
            Assert.True(answer is [bool], $"{q} for {defineId} answered {(answer.Length == 0 ? "nothing" : answer[0]?.ToString() ?? "nil")}");
            // A question without an entry in TrueFor, such as IsOnline, is expected to be false.
            // Definition 2 is true for IsPractice and IsSkipShowFinish only.
            bool expected = TrueFor.TryGetValue(q, out var ids) && ids.Contains(defineId);
            Assert.True(expected == (bool)answer[0]!, $"{q} for definition {defineId}");
        }
    }
}
