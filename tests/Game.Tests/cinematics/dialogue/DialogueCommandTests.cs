/*
 * Checks the game's own dialogue sequencer commands by playing sequence text on the fixture's host
 * and reading what changed in the director, the scripts or the dialogue root. Commands run as
 * components on the root object and remove themselves when done, so tests look for the component
 * to see whether a command is still running. The dialogue root is found by its tag, which the last
 * test takes away.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Game.Bindings;
using Game.Cinematics.Dialogue;
using Game.Framework.Core;

namespace Game.Tests.Cinematics.Dialogue;

public class DialogueCommandTests
{
    /// <summary>
    /// Lower-case true and false set the speed to 1 or 0 and load nothing. Any other first value is
    /// a timeline name, so True with a capital loads True.playable.
    /// </summary>
    [Theory]
    [InlineData("SwitchTimeline(True)", "True.playable", 1)]
    [InlineData("SwitchTimeline(Story/Next, true)", "Story/Next.playable", 1)]
    [InlineData("SwitchTimeline(true)", null, 1)]
    [InlineData("SwitchTimeline(false)", null, 0)]
    public void SwitchTimelineLoadsByNameUnlessGivenExactlyTrueOrFalse(string sequence, string? loaded, double speed)
    {
        using var fx = new DialogueFixture();
        var scene = DialogueFixture.CutScene([0, 2]);
        fx.Timelines["True.playable"] = fx.Timelines["Story/Next.playable"] = scene;
        fx.Load("Story", "Intro", scene);
        fx.Director.Play();
        fx.Director.CurrentTime = 0.5;
        // Stops the timeline first, so a speed of 1 afterwards can come from nothing but the
        // command.
        fx.Helper.SwitchTimeline(false);
        var before = fx.Director.Asset;
        fx.Host.PlaySequence(sequence);
        Assert.Equal(loaded ?? "Story/Intro.playable", fx.Loads[^1]);
        // Both names map to the same scene text, so a changed reference means that the asset was
        // loaded anew.
        Assert.Equal(loaded == null, ReferenceEquals(before, fx.Director.Asset));
        Assert.Equal(speed, fx.Director.Graph!.GetRoot(0).Speed);
        fx.Frames(1);
        Assert.Null(fx.Root.GetComponent<Engine.Dialogue.SequencerCommand>());
    }

    [Theory]
    [InlineData("CallLuaFunction(Pick, a, b)", "pick 2 a,b")]
    [InlineData("CallLuaFunction(Pick, a, b, c)", "pick 3 a,b,c")]
    [InlineData("CallLuaFunction(Pick, 1)", "pick 1 1")]
    [InlineData("CallLuaFunction(Pick)", "pick 0 ")]
    public void CallLuaFunctionPassesTheGivenValuesAsText(string sequence, string expected)
    {
        using var fx = new DialogueFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The stub adds '#' when the first value is a number. Without it "pick 1 1" would look the
        // same for text and number, as table.concat accepts both.
        var table = (LuaTable)lua.lua!.DoString("""
            heard = {}
            D = { Pick = function(self, ...) heard[#heard + 1] = 'pick ' .. select('#', ...) .. ' ' .. table.concat({...}, ',') .. (type((...)) == 'number' and '#' or '') end }
            return D
            """)[0]!;
        fx.Helper.Init(table, null);
        fx.Host.PlaySequence(sequence);
        Assert.Equal(expected, (string)((LuaTable)lua.lua.DoString("return heard")[0]!)[1]!);
        lua.Close();
    }

    /// <summary>
    /// A radius that is missing or 0 becomes 2. The fixture's frames last 0.25 s, so half a second
    /// is two shaken frames and a whole second is four.
    /// </summary>
    [Theory]
    [InlineData("Shake(0.5)", 2f, 2)]
    [InlineData("Shake(0.5, 0)", 2f, 2)]
    [InlineData("Shake(1, 0.25)", 0.25f, 4)]
    [InlineData("Shake(0)", 2f, 0)]
    public void ShakeJittersForItsTimeThenLandsAtZero(string sequence, float radius, int shakenFrames)
    {
        using var fx = new DialogueFixture();
        // Away from zero on purpose: the shake moves around this point but ends at zero, not back
        // here.
        var start = new Vector3(5, 5, 0);
        fx.DialogRoot.LocalPosition = start;
        fx.Host.PlaySequence(sequence);
        var shake = fx.Root.GetComponent<SequencerCommandShake>()!;
        Assert.Equal(radius, shake.intensity);
        for (int i = 0; i < shakenFrames; i++)
        {
            fx.Frames(1);
            Assert.InRange(Vector3.Distance(fx.DialogRoot.LocalPosition, start), 0f, radius + 1e-4f);
            Assert.False(shake.IsDestroyed);
        }
        fx.Frames(2);
        Assert.True(shake.IsDestroyed);
        Assert.Equal(Vector3.Zero, fx.DialogRoot.LocalPosition);
    }

    [Fact]
    public void WithoutADialogueRootTheCommandsAreReportedAndChangeNothing()
    {
        using var fx = new DialogueFixture();
        // Without the tag the commands cannot find the dialogue root.
        fx.Root.Tag = "Untagged";
        var sink = new CapturingLogSink();
        Log.AddSink(sink);
        try
        {
            fx.Host.PlaySequence("ShowBlurPanel(true, 1); Shake(0.25)");
            Assert.True(sink.Contains("ShowBlurPanel failed: no object tagged \"DialogueRoot\"", LogType.Error));
            fx.Frames(3);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Null(fx.Root.GetComponent<SequencerCommandShake>());
    }
}
