/*
 * Checks which parts of a humanoid body are visible for a keeper and for a field player. Each test
 * opens a headless engine context before it makes any node, then gets a ready component from the
 * body builder, which has already run Init. The tests call Show and read the active flags of the
 * parts; one also captures the log to see how a part absent from the body is reported.
 */
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Game.Framework.Resources;
using Xunit;

namespace Game.Tests.Framework.Resources;

public class PlayerHumanoidInfoTests
{
    private static readonly string[] Parts = ["body", "number", "shirt", "leader", "label01", "label03", "wrister", "hand", "glove"];

    /// <summary>
    /// Builds a root with one child per part, leaving out the names in the argument, so a test can
    /// ask for an incomplete body.
    /// </summary>
    private static PlayerHumanoidInfo Body(params string[] without)
    {
        var root = new Node("High_body_skin_N");
        foreach (var name in Parts.Except(without))
        {
            var n = new Node(name);
            n.SetParent(root, false);
            n.AddComponent<SkinnedMeshRenderer>();
        }
        // Init comes after the parts are parented, because it looks for them on the body and
        // reports a lacking one.
        var info = root.AddComponent<PlayerHumanoidInfo>();
        info.Init();
        return info;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_keeper_shows_gloves_the_others_hands_and_nobody_the_wrist_band(bool keeper)
    {
        using var ctx = EngineContext.CreateHeadless();
        var info = Body();
        Assert.False(info.label01!.ActiveSelf);
        Assert.False(info.label03!.ActiveSelf);
        Assert.False(info.glove!.ActiveSelf);
        Assert.Same(info.shirt!.GetComponent<SkinnedMeshRenderer>(), info.shirtMesh);
        Assert.Same(info.hand!.GetComponent<SkinnedMeshRenderer>(), info.handMesh);
        // The band is switched on by hand first, so the false below proves that Show turned it
        // off.
        info.wrister!.SetActive(true);
        info.Show(keeper);
        Assert.Equal((keeper, !keeper, false), (info.glove.ActiveSelf, info.hand.ActiveSelf, info.wrister.ActiveSelf));
        Assert.True(info.number!.ActiveSelf);
        Assert.True(info.leader!.ActiveSelf);
    }

    [Fact]
    public void A_body_without_gloves_or_labels_is_named_in_the_log_and_still_switches()
    {
        using var ctx = EngineContext.CreateHeadless();
        var logs = new CapturingLogSink();
        Log.AddSink(logs);
        try
        {
            var info = Body("glove", "label01", "label03");
            Assert.True(logs.Contains("PlayerHumanoidInfo on 'High_body_skin_N': the body has no \"glove\" part", LogType.Error));
            info.Show(true);
            Assert.False(info.hand!.ActiveSelf);
        }
        finally { Log.RemoveSink(logs); }
    }

    [Fact]
    public void A_keeper_turned_field_player_shows_hands_again_and_neither_gloves_nor_wrist_band()
    {
        using var ctx = EngineContext.CreateHeadless();
        var info = Body();
        // The order matters: the first call puts the gloves on, so the second has something to
        // undo.
        info.Show(true);
        info.Show(false);
        Assert.Equal((true, false, false), (info.hand!.ActiveSelf, info.glove!.ActiveSelf, info.wrister!.ActiveSelf));
    }
}
