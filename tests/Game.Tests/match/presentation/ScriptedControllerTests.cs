/*
 * Checks the text scripts that stand in for a player's hands, and the demo match they steer. Parse
 * turns entries of a key and a step range into a controller, and Advance sets the buttons and
 * stick for one step. The second class plays whole scripts through the demo with a fixed seed and
 * compares the resulting hashes.
 */
using Engine.Controls;
using Game.Maths;
using Game.Match.Presentation;
using Game.Tests.Match.Sim;

namespace Game.Tests.Match.Presentation;

public class ScriptedControllerTests
{
    [Theory]
    [InlineData("S", "'S' is not KEY@FROM-UNTIL")]
    [InlineData("S@5", "'S@5' is not KEY@FROM-UNTIL")]
    [InlineData("S@9-4", "'S@9-4' is not KEY@FROM-UNTIL")]
    [InlineData("Nope@1-2", "'Nope@1-2' is not KEY@FROM-UNTIL")]
    [InlineData("7@1-2", "'7@1-2' is not KEY@FROM-UNTIL")]
    [InlineData("Right@1-5,S@-1-3", "'S@-1-3' is not KEY@FROM-UNTIL")]
    [InlineData("F@1-2", "key F is bound to no button")]
    public void AMalformedScriptIsRefusedNamingTheEntry(string spec, string message)
    {
        // A bare number is refused as a key name, and with several entries the message quotes the
        // bad one. F gets another message: it is a known key without a button.
        var e = Assert.Throws<ArgumentException>(() => ScriptedController.Parse(spec));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AKeyHoldsEveryButtonItIsBoundToForItsStepsAndTheArrowsMakeTheStick()
    {
        // The end step is excluded: S@2-4 holds at steps 2 and 3.
        var c = ScriptedController.Parse("S@2-4, Right@1-3, Up@2-3");
        // Step: short pass pressed, held; pressure held; the stick.
        var seen = new List<string>();
        for (int step = 1; step <= 4; step++)
        {
            c.Advance(step);
            seen.Add($"{c.IsPressed(ButtonFunction.e_ButtonFunction_ShortPass)} {c.GetButton(ButtonFunction.e_ButtonFunction_ShortPass)} "
                + $"{c.GetButton(ButtonFunction.e_ButtonFunction_Pressure)} {c.Direction.x.rawValue} {c.Direction.y.rawValue}");
        }
        // Raw 65536 is 1.0. At step 2 Right and Up together give 65536 / √2, about 46341, on each
        // axis, so the stick keeps length one. IsPressed is true only at step 2, when the hold
        // begins.
        Assert.Equal(["False False False 65536 0", "True True True 46341 46341", "False True True 0 0", "False False False 0 0"], seen);
    }
}

[Collection(SharedRandomCollection.Name)]
public sealed class UserDemoTests : IDisposable
{
    private readonly InstalledConfig config = new();

    public void Dispose() => config.Dispose();

    private static ulong Run(string script, int steps)
    {
        var run = new UserDemoProgramme(7, ScriptedController.Parse(script), _ => { });
        // Steps count from 1, so a script range starting at 0 is already under way at the first
        // step.
        for (int step = 1; step <= steps; step++) run.RunStep(step);
        return run.Hash;
    }

    [Fact]
    public void TheScriptedPlayHashesTheSameTwiceAndAnotherScriptDiffers()
    {
        ulong a = Run(UserDemoProgramme.BuiltIn, 400);
        Assert.Equal(a, Run(UserDemoProgramme.BuiltIn, 400));
        Assert.NotEqual(a, Run("Left@0-400,D@100-160", 400));
    }
}
