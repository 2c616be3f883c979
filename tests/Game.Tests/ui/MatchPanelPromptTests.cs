/*
 * Checks the text of the HUD's restart prompt and when it is up during a headless friendly. The
 * constructor fills the static settings, config and localisation that the match and the HUD read,
 * and Dispose puts the localisation back and frees the rest. Start builds the match with a
 * scripted user and a HUD on top, and returns a Frame function that advances user, match and HUD
 * in that order. The tests step frames until the kick-off is whistled, then press keys, wait or
 * end the match and read ShownPrompt.
 */
using Engine;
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
    /// <summary>
    /// Field initialisers run in the order written, so this exists before the kit and before the
    /// constructor changes anything; Dispose releases it after the kit.
    /// </summary>
    private readonly KeptMatchConstants constants = new();
    private readonly ViewKit kit = new();
    private readonly string temp = Directory.CreateTempSubdirectory("prompt-").FullName;
    private readonly AnimationContentFixture fx;
    /// <summary>
    /// Set only by Start. Tests that just ask for a text never build a match, so Dispose has to
    /// allow for null.
    /// </summary>
    private HeadlessMatch? run;

    /// <summary>
    /// xUnit makes a new instance for every test, so this runs before each row of a theory too. The
    /// texts are built and BundleSource is set before Language is called, because its Init needs a
    /// source to load from.
    /// </summary>
    public MatchPanelPromptTests(AnimationContentFixture fx)
    {
        this.fx = fx;
        MatchSetting.Instance.Prefs = Preferences.InMemory();
        ConfigMgr.Instance.ReadBinDone(DataWorld.Table);
        // The shipped texts, as the content build packs them.
        new LocalizationStep().Run(new ContentBuildContext(ViewKit.Content, temp));
        // The bytes are read once and kept by the delegate, which makes a new bundle from them on
        // each call. Tests can therefore switch language several times.
        var bundle = File.ReadAllBytes(Path.Combine(temp, LocalizationStep.OutputPath));
        LTLocalization.BundleSource = () => AssetBundle.LoadFromMemory(bundle);
        Language("english");
    }

    /// <summary>
    /// The name has to be set before Init, which loads the texts for it. The assertion stops a test
    /// at once if they cannot be loaded.
    /// </summary>
    private static void Language(string name)
    {
        LTLocalization.languageName = name;
        Assert.True(LTLocalization.Init());
    }

    /// <summary>
    /// Destroys the match while the kit it ran over still exists, then resets the static
    /// localisation so that later tests do not get a source built on this test's texts. The temp
    /// folder goes last.
    /// </summary>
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

    /// <summary>
    /// A penalty names the shoot control (D, B or Shoot) and the other restarts the pass control
    /// (S, A or Pass). Kick-off and penalty have their own wording, and the remaining kinds share
    /// one line per language.
    /// </summary>
    public static TheoryData<string, SetPieceType, PadSource, string> Prompts() => new()
    {
        { "english", SetPieceType.KickOff, PadSource.Keyboard, "Press S to kick off" },
        { "english", SetPieceType.Corner, PadSource.Keyboard, "Press S to take the restart" },
        { "english", SetPieceType.ThrowIn, PadSource.Keyboard, "Press S to take the restart" },
        { "english", SetPieceType.Penalty, PadSource.Keyboard, "Press D to shoot" },
        { "english", SetPieceType.KickOff, PadSource.Gamepad, "Press A to kick off" },
        { "english", SetPieceType.Penalty, PadSource.Gamepad, "Press B to shoot" },
        { "english", SetPieceType.FreeKick, PadSource.OnScreen, "Press Pass to take the restart" },
        { "english", SetPieceType.Penalty, PadSource.OnScreen, "Press Shoot to shoot" },
        { "chinese", SetPieceType.KickOff, PadSource.Keyboard, "按 S 开球" },
        { "chinese", SetPieceType.GoalKick, PadSource.Keyboard, "按 S 发球" },
        { "chinese", SetPieceType.Penalty, PadSource.Keyboard, "按 D 射门" },
        { "chinese", SetPieceType.GoalKick, PadSource.Gamepad, "按 A 发球" },
        { "chinese", SetPieceType.KickOff, PadSource.OnScreen, "按 传球 开球" },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void ThePromptNamesWhatTakesTheRestartOnTheUsersDevice(string language, SetPieceType kind, PadSource source, string text)
    {
        Language(language);
        Assert.Equal(text, MatchPanelView.RestartPrompt(kind, source));
    }

    /// <summary>Seed 5's friendly with the user on a side and the HUD over it, and one frame of both.</summary>
    private (MatchFlow Match, MatchPanelView Hud, ScriptedController User, Action Frame) Start(int localSide)
    {
        // The match definition and the values worked out in GameDefines are set before the
        // HeadlessMatch is built.
        MatchSetting.Instance.SetMatchDefine(HeadlessMatch.FriendlyDefine);
        GameDefines.CalculateMatchTime();
        GameDefines.SetPitchSize();
        GameDefines.InitFatigueFactor();
        var (library, shape) = MatchRun.LoadBodies(Path.Combine(fx.Output, "Resources"));
        var user = new ScriptedController();
        run = new HeadlessMatch(5, [user], userSide: true, library: library, shape: shape, localSide: localSide);
        // The controller goes into the match's constructor, so it can be given the match only
        // afterwards.
        var m = run.Match;
        // No driver: the restarts' own presses come from this match.
        user.Match = m;
        var hud = kit.Ui.Creat<MatchPanelView>(PanelId.Match)!;
        hud.Init(m);
        void Frame()
        {
            // Match time is in milliseconds and the controller counts steps of 10, so a time of
            // 12000 is step 1200. The HUD runs last and so shows the state that this frame's match
            // step has just reached.
            user.Advance((int)(m.Time / 10));
            run.Frame();
            hud.MainThreadProcess(0.02f);
        }
        return (m, hud, user, Frame);
    }

    // Seed 5's friendly is kicked off by the home side.
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheKickOffPromptShowsOnlyWhileTheUsersTakerWaits(int localSide, bool users)
    {
        // The loop is capped at 2000 frames, so a kick-off that never comes fails the assertion
        // after it instead of hanging. The home side, index 0, kicks off: with localSide 0 the
        // taker is the user's, with localSide 1 it is the computer's and no prompt may show.
        var (m, hud, user, Frame) = Start(localSide);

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

        // Holds the key from the next step for twenty steps, about 200 ms of match time; at time
        // 12000 that is steps 1201 to 1220. The kick is then given up to 300 frames to be played.
        int step = (int)(m.Time / 10);
        user.HoldKey(Key.S, step + 1, step + 20);
        for (int i = 0; i < 300 && m.IsSetPieceInProgress; i++) Frame();
        Assert.True(m.IsOpenPlay, "the pressed kick-off was not taken");
        Assert.Null(hud.ShownPrompt);
    }

    // A match ended by the HUD's end message while the user's kick-off waits asks for no press over its end page.
    [Fact]
    public void TheEndOfTheMatchTakesThePromptAway()
    {
        // The message is sent while the prompt is up, and the HUD gets one frame to act on it
        // before the prompt is read.
        var (m, hud, _, Frame) = Start(0);
        for (int i = 0; i < 2000 && !m.IsSetPieceInProgress; i++) Frame();
        Assert.Equal("Press S to kick off", hud.ShownPrompt);
        AppFacade.Instance.SendMessageCommand(NotiConst.Match_End, 3);
        Frame();
        Assert.Null(hud.ShownPrompt);
    }

    // The pass key held across the whistle gives no press of its own; the kick pressed for the user still comes.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2500)]
    public void TheUsersKickOffIsTakenTenSecondsAfterTheWhistleWithThePassKeyUpOrHeld(int from, int until)
    {
        // The bounds are steps of 10 ms: the row (0, 0) holds nothing, and (1, 2500) holds S for
        // the first 25 seconds of match time.
        var (m, hud, user, Frame) = Start(0);
        if (until > from) user.HoldKey(Key.S, from, until);
        for (int i = 0; i < 2000 && !m.IsSetPieceInProgress; i++) Frame();
        Assert.True(m.IsSetPieceInProgress, "the kick-off was never whistled");
        ulong whistle = m.Time;
        while (m.Time < whistle + 15000 && m.IsSetPieceInProgress) Frame();
        Assert.True(m.IsOpenPlay, $"the kick-off whistled at {whistle} was not taken by {m.Time}");
        // The wait may run to 15 seconds, but the kick must fall between 10 and 12 seconds after
        // the whistle. A key still held from before the whistle would show as a kick taken too
        // early.
        Assert.InRange(m.Time - whistle, 10000UL, 12000UL);
        Assert.Null(hud.ShownPrompt);
    }

    [Fact]
    public void TheWaitingPromptNamesTheDeviceTheUserPressedLast()
    {
        // The input source is replaced and the pad connected before Start, and a frame is run so
        // that the pad is known by the time the HUD reads it.
        var input = new ScriptedInput();
        ((HeadlessBackend)kit.Ctx.Backend).InputSource = input;
        input.ConnectGamepad(0, "Test Pad");
        kit.Frames(1);
        var (m, hud, _, matchFrame) = Start(0);
        // The HUD reads a pad controller of its own: its presses never reach the scripted match.
        var local = new JoystickController();
        var controls = MatchControls.Build(local.Pad);
        hud.ChangeLocalController(local);
        // Buttons and ActionButtons are matched by index, so the position of the sprint function
        // in the one finds its on-screen button in the other.
        var sprint = controls.ActionButtons[Array.FindIndex(MatchControls.Buttons, b => b.Button == ButtonFunction.e_ButtonFunction_Sprint)];
        // The kit's frame comes first so that the new input has been read when the HUD updates
        // within the match frame.
        void Frame()
        {
            kit.Frames(1);
            matchFrame();
        }
        for (int i = 0; i < 2000 && !m.IsSetPieceInProgress; i++) Frame();
        Assert.True(m.IsSetPieceInProgress, "the kick-off was never whistled");
        Assert.Equal("Press S to kick off", hud.ShownPrompt);

        var seen = new List<string?>();
        // Nothing is released between the presses, so by the last one the pad and the screen
        // button are still held. The prompt has to follow the newest press, not whichever device
        // has something down.
        foreach (var press in new Action[]
        {
            () => input.SetPadButton(0, PadButton.RightShoulder, true),
            () => sprint.Held = true,
            () => input.PressKey(Key.E),
        })
        {
            press();
            Frame();
            seen.Add(hud.ShownPrompt);
        }
        Assert.Equal(["Press A to kick off", "Press Pass to kick off", "Press S to kick off"], seen);
        // Right shoulder, sprint and E are not the pass control that takes the kick, so the
        // kick-off is still waiting after all three.
        Assert.True(m.IsSetPieceInProgress);
    }
}
