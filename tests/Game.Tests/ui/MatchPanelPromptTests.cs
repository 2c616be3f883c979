using Config;
using Engine.Assets;
using Engine.Controls;
using Engine.Storage;
using Game.Data;
using Game.Framework.Core;
using Game.Framework.Match;
using Game.Tests.Content;
using Game.Match.Flow;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Data;
using Game.UI;
using Tools;

namespace Game.Tests.UI;

/// <summary>The HUD's restart prompt over a user-steered friendly: up while the user's taker waits on a key, gone once the ball is played.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MatchPanelPromptTests : IClassFixture<AnimationContentFixture>, IDisposable
{
    private readonly KeptMatchConstants constants = new();
    private readonly ViewKit kit = new();
    private readonly string temp = Directory.CreateTempSubdirectory("prompt-").FullName;
    private readonly AnimationContentFixture fx;
    private HeadlessMatch? run;

    public MatchPanelPromptTests(AnimationContentFixture fx)
    {
        this.fx = fx;
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        // The shipped texts, as the content build packs them.
        new LocalizationStep().Run(new ContentBuildContext(ViewKit.Content, temp));
        var bundle = File.ReadAllBytes(Path.Combine(temp, LocalizationStep.OutputPath));
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(bundle);
        Language("english");
    }

    private static void Language(string name)
    {
        LTLocalization.languageName = name;
        Assert.True(LTLocalization.Init());
    }

    public void Dispose()
    {
        run?.Match.Destroy();
        kit.Dispose();
        constants.Dispose();
        LTLocalization.languageName = "chinese";
        LTLocalization.BundleSource = null;
        LTLocalization.Clear();
        Directory.Delete(temp, true);
    }

    public static TheoryData<string, SetPieceType, string> Prompts() => new()
    {
        { "english", SetPieceType.KickOff, "Press S to kick off" },
        { "english", SetPieceType.Corner, "Press S to take the restart" },
        { "english", SetPieceType.ThrowIn, "Press S to take the restart" },
        { "english", SetPieceType.Penalty, "Press D to shoot" },
        { "chinese", SetPieceType.KickOff, "按 S 开球" },
        { "chinese", SetPieceType.GoalKick, "按 S 发球" },
        { "chinese", SetPieceType.Penalty, "按 D 射门" },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void ThePromptNamesTheKeyThatTakesTheRestart(string language, SetPieceType kind, string text)
    {
        Language(language);
        Assert.Equal(text, MatchPanelView.RestartPrompt(kind));
    }

    // Seed 5's friendly is kicked off by the home side.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheKickOffPromptShowsOnlyWhileTheUsersTakerWaits(int localSide, bool users)
    {
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var user = new ScriptedController();
        run = new HeadlessMatch(5, [user], userSide: true, library: library, shape: shape, localSide: localSide);
        var m = run.Match;
        var hud = kit.Ui.Creat<MatchPanelView>(PanelId.Match)!;
        hud.Init(m);
        int step = 0;
        void Frame()
        {
            step = (int)(m.Time / 10);
            user.Advance(step);
            run.Frame();
            hud.MainThreadProcess(0.02f);
        }

        // Nothing is asked while the teams walk out and line up.
        for (int i = 0; i < 2000 && !m.IsSetPieceInProgress; i++)
        {
            Assert.Null(hud.ShownPrompt);
            Frame();
        }
        Assert.True(m.IsSetPieceInProgress, "the kick-off was never whistled");
        var taker = m.Phases.GetSetPieceInfo().setPieceTaker!;
        Assert.Equal(users, taker.GetTeamIndex() == localSide);
        string? shown = users ? "Press S to kick off" : null;
        Assert.Equal(shown, hud.ShownPrompt);
        // The computer's kick-off is taken without a press; the user's still waits five seconds on.
        ulong until = m.Time + 5000;
        while (m.Time < until && m.IsSetPieceInProgress) Frame();
        Assert.Equal(users, m.IsSetPieceInProgress);
        Assert.Equal(shown, hud.ShownPrompt);
        if (!users) return;

        user.HoldKey(Key.S, step + 1, step + 20);
        for (int i = 0; i < 300 && m.IsSetPieceInProgress; i++) Frame();
        Assert.True(m.IsOpenPlay, "the pressed kick-off was not taken");
        Assert.Null(hud.ShownPrompt);
    }
}
