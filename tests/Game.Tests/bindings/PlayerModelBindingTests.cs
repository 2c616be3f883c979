/*
 * Runs Lua snippets against the script binding of the player model manager and its records, then
 * checks the values or error text that come back. Tests that need a manager build a Kit from the
 * shared menu content: it makes a world, opens a Lua state with the game's bindings, and stores
 * the manager, a squad and one of its players in globals that the snippets use. A bound record
 * comes back as its C# object, so a test can go on to inspect its nodes. The last test needs no
 * world and compares the registered class tables with expected lists.
 */
using Engine.Core;
using Game.Bindings;
using Game.Framework.Models;
using Game.Tests.Framework.Models;

namespace Game.Tests.Bindings;

/// <summary>The real model manager over the built menu content, reached from Lua as mgr, with a squad as team.</summary>
public sealed class PlayerModelBindingTests(MenuContentFixture fx) : IClassFixture<MenuContentFixture>
{
    /// <summary>
    /// Built afresh inside a test, once per theory row, so models pooled or globals set by one case
    /// cannot reach another. It owns both members and must be disposed, hence the using at each
    /// call site.
    /// </summary>
    private sealed class Kit : IDisposable
    {
        public readonly MenuModelWorld World;
        public readonly LuaFixture Lua;

        public Kit(string content)
        {
            World = new MenuModelWorld(content);
            Lua = new LuaFixture(ScriptBindings.Register);
            Lua.Run(Game.Tests.Data.LuaTeams.Builders);
            // Assignments without local make mgr, team and pd globals, which is how chunks run
            // later can see them. This chunk has to run before the call below, since that call
            // looks put up by name.
            Lua.Run("function put(m, t) mgr, team = m, t pd = t.PlayerData[3] end");
            Lua.State.Call("put", World.Mgr, MenuModelWorld.Team());
        }

        public void Dispose()
        {
            // Reverse order of construction: the Lua globals still refer to the manager, so the
            // script state closes before the world the manager came from.
            Lua.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// Shared start of the message given when no form of a method fits; rows append the method
    /// name. A row expecting "bad argument #n" instead covers a call where a form was already
    /// settled on and one argument failed its type check.
    /// </summary>
    private const string Method = "invalid arguments to method: LuaFramework.PlayerModelManager.";

    [Fact]
    public void GetWithoutArgumentsIsPositionZeroAnimationZeroAndThePoolIsFirstInFirstOut()
    {
        using var k = new Kit(fx.Output);
        // Recycles a and then b, so first in, first out means the next two requests return a and
        // then b. The third request finds the pool empty and must give a model that is neither.
        // The model is returned last so that C# can look at its camera.
        var r = k.Lua.Run("""
            local a = mgr:GetPlayerModel(1, 0)
            local at = a.rollGO
            local b = mgr:GetPlayerModel(2)
            mgr:RecylePlayerModel(a)
            mgr:RecylePlayerModel(b)
            local a2 = mgr:GetPlayerModel()
            local b2 = mgr:GetPlayerModel()
            local c = mgr:GetPlayerModel()
            return a2 == a, b2 == b, c ~= a and c ~= b, a2.image ~= nil, a2
            """);
        Assert.Equal(new object?[] { true, true, true, true }, r[..4]);
        // Position 0 leaves the rig at the left-hand spot its first use put it.
        var a = Assert.IsType<PlayerModelInfo>(r[4]);
        Assert.Equal(new System.Numerics.Vector3(-6, 0, 0), a.renderCamera!.Node.Position);
    }

    // Arguments after the model (pd a player, team a squad, player(...) a script table); then the refusal, "" for a fit.
    [Theory]
    [InlineData("team", "")]
    [InlineData("pd, team", "")]
    [InlineData("pd, 11, 1", "")]
    [InlineData("pd, team, false", "")]
    [InlineData("pd, 11, 1, true", "")]
    [InlineData("player(7, 2, 500, 8), '9', 11, 1", "")]
    [InlineData("pd, team, true, false", "")]
    [InlineData("player(7, 2, 500, 8), '9', 11, 1, true", "")]
    [InlineData("", Method + "ShowPlayerModel")]
    [InlineData("pd", "test:1: bad argument #3 to 'ShowPlayerModel'")]
    [InlineData("pd, 'x'", "test:1: bad argument #4 to 'ShowPlayerModel'")]
    [InlineData("pd, 'x', 1", Method + "ShowPlayerModel")]
    [InlineData("pd, team, 3", Method + "ShowPlayerModel")]
    [InlineData("pd, 'x', 1, true", Method + "ShowPlayerModel")]
    [InlineData("pd, team, 'x', true", Method + "ShowPlayerModel")]
    [InlineData("player(7, 2, 500, 8), '9', 11, 1, 'x'", "test:1: bad argument #7 to 'ShowPlayerModel'")]
    [InlineData("1, 2, 3, 4, 5, 6", Method + "ShowPlayerModel")]
    public void ShowPlayerModelChoosesItsFormByCountThenTypes(string args, string refusal)
    {
        using var k = new Kit(fx.Output);
        // The comma is added only when there are arguments, so the empty row becomes
        // ShowPlayerModel(m). Positions in the refusals count mgr as 1 and m as 2: with "pd, 'x'",
        // pd is 3 and the refused 'x' is 4.
        var call = $"local m = mgr:GetPlayerModel() mgr:ShowPlayerModel(m{(args.Length > 0 ? ", " + args : "")}) return m";
        if (refusal.Length > 0)
        {
            // A refused call raises, so no model comes back and the checks below apply to accepted
            // forms alone.
            LuaFixture.StartsWith(refusal, k.Lua.PcallError(call));
            return;
        }
        var m = Assert.IsType<PlayerModelInfo>(k.Lua.Value(call));
        Assert.True(m.headModel.Alive());
        Assert.True(m.humanoidInfo.Alive());
    }

    /// <summary>
    /// The first rows bracket the accepted argument counts: GetPlayerModel is used elsewhere here
    /// with none, one or two arguments and refuses three, while UpdateShirt works with three or
    /// four and refuses two and five. Effect types -1 and 5 lie just outside the range 0 to 4,
    /// which matches the five card effect slots of a new record.
    /// </summary>
    [Theory]
    [InlineData("GetPlayerModel(1, 2, 3)", Method + "GetPlayerModel")]
    [InlineData("UpdateShirt(m, 2)", Method + "UpdateShirt")]
    [InlineData("UpdateShirt(m, 2, 11, 1, 5)", Method + "UpdateShirt")]
    [InlineData("RecylePlayerModel(nil)", "no player model")]
    [InlineData("ShowPlayerModel(nil, team)", "no player model")]
    [InlineData("UpdateShirt(nil, 2, 11)", "no player model")]
    [InlineData("PlayAnimator(nil, 'start')", "no player model")]
    [InlineData("PlayAnimatorSetTrigger(nil, 'start')", "no player model")]
    [InlineData("ShowLevelUpEffect(nil)", "no player model")]
    [InlineData("ShowPlayerCardEffect(m, 5)", "effect type 5 is not 0 to 4")]
    [InlineData("ShowPlayerCardEffect(m, -1)", "effect type -1 is not 0 to 4")]
    [InlineData("ShowOpenCardPlayerModel(m, pd, team)", "the card show is not loaded")]
    [InlineData("ClearPool(1)", "no overload for method takes")]
    public void ManagerFaultsAreScriptErrorsAndTheGameGoesOn(string call, string text)
    {
        using var k = new Kit(fx.Output);
        var e = k.Lua.PcallError($"local m = mgr:GetPlayerModel() mgr:{call}");
        // Looks for the text anywhere in the message, so a script position in front of it does not
        // matter.
        Assert.Contains(text, e, StringComparison.Ordinal);
        // Runs in the same Lua state, which shows the error left the manager usable. It also pins
        // an exception to the rows above: ShowPlayerCardEffect accepts a nil model quietly, and if
        // it raised, the chunk would never reach its return.
        Assert.Equal(true, k.Lua.Value("local m = mgr:GetPlayerModel() mgr:ShowPlayerCardEffect(nil, 1) return m ~= nil"));
    }

    [Fact]
    public void ShirtsLogosAndTheCardShowBeforeTheyLoadGiveNil()
    {
        using var k = new Kit(fx.Output);
        // Both UpdateShirt forms must pass without an error although the shirt content is not
        // loaded; the lookups then yield nil and the loaded flag reads false.
        var r = k.Lua.Run("""
            local m = mgr:GetPlayerModel()
            mgr:UpdateShirt(m, 1, 11)
            mgr:UpdateShirt(m, 2, 11, 1)
            return mgr:GetTeamShirtorLogo('Shirt/11', 'shirt_11.tga'), mgr:GetOpenCardShowInfo(), mgr.openCardShowInfo,
              mgr.teamLogoAndShirtABLoaded, LuaFramework.PlayerModelManager.TeamLogoAndShirtPath,
              LuaFramework.PlayerModelManager.TeamLogoAndShirtMatchPath
            """);
        Assert.Equal(new object?[] { null, null, null, false, "TeamShirtAndLogoHotFix", "TeamShirtAndLogoHotFixMatch" }, r);
    }

    [Fact]
    public void ANewRecordIsEmptyDirtyAndCannotBeReset()
    {
        using var k = new Kit(fx.Output);
        // Reset is tried twice, with the record as created and again after IsDirty is cleared, and
        // fails both times because no rig was built. IsDirty still reads false afterwards, so the
        // failed Reset did not mark the record. Indices 0 and 4 are the ends of the five slots:
        // bound arrays count from zero.
        var r = k.Lua.Run("""
            local m = LuaFramework.PlayerModelInfo.New()
            local e = m.cardEffects
            local ok = pcall(function() m:Reset() end)
            m.IsDirty = false
            local ok2 = pcall(function() m:Reset() end)
            return m.animTriggerName, e.Length == 5, e[0], e[4], m.renderCamera, ok, m.IsDirty, ok2, m.skinColor.a == 0
            """);
        Assert.Equal(new object?[] { "", true, null, null, null, false, false, false, true }, r);
        LuaFixture.StartsWith("invalid arguments to ctor method: LuaFramework.PlayerModelInfo.New",
            k.Lua.PcallError("LuaFramework.PlayerModelInfo.New(1)"));
    }

    [Fact]
    public void ABuiltModelResetsAndTakesOnlyFittingWrites()
    {
        using var k = new Kit(fx.Output);
        // Writing a node where a camera belongs must raise and leave the old camera in place,
        // whereas a Lua table of three nodes is accepted as a new array of length 3. Reset then
        // clears image and sets IsDirty again, but keeps rollGO and the skin colour. cardEffects
        // is nil because the script set it so, and Reset does not rebuild it.
        var r = k.Lua.Run("""
            local m = mgr:GetPlayerModel()
            local cam, roll = m.renderCamera, m.rollGO
            local refused = not pcall(function() m.renderCamera = roll end)
            local kept = m.renderCamera == cam
            m.cardEffects = { roll, roll, roll }
            local three = m.cardEffects.Length == 3
            m.cardEffects = nil
            m.skinColor = Color.New(0.5, 0.25, 1, 1)
            m.IsDirty = false
            m:Reset()
            return refused, kept, three, m.cardEffects, m.image, m.IsDirty, m.rollGO == roll, m.skinColor.g == 0.25, m
            """);
        Assert.Equal(new object?[] { true, true, true, null, null, true, true, true }, r[..8]);
        Assert.False(Assert.IsType<PlayerModelInfo>(r[8]).renderCamera!.Node.ActiveSelf);
        // With its slots gone the card effect still has a place to go.
        k.Lua.Run("local m = mgr:GetPlayerModel() m.cardEffects = nil mgr:ShowPlayerCardEffect(m, 2)");
    }

    [Fact]
    public void AModelWhoseRigWasDestroyedReadsAsNil()
    {
        using var k = new Kit(fx.Output);
        // m is deliberately a global, since the record is read again by later chunks.
        k.Lua.Run("m = mgr:GetPlayerModel()");
        var model = Assert.IsType<PlayerModelInfo>(k.Lua.Value("return m"));
        model.Destroy();
        // A frame is run before reading, so the check covers destruction that takes effect only as
        // a frame completes.
        k.World.Ctx.RunFrames(1);
        Assert.Equal(new object?[] { null, null }, k.Lua.Run("return m.renderCamera, m.renderTexture"));
        // Calls the field's getter with nil in place of the record, which must raise an error
        // naming the field; a destroyed rig, by contrast, just reads as nil.
        LuaFixture.StartsWith("attempt to index renderCamera on a nil value", k.Lua.PcallError("local x = nil; return getter(m, 'renderCamera')(nil)"));
    }

    // The script names, in their registration order, and the module and base each class sits in.
    public static TheoryData<Type, string, string, string[]> Classes() => new()
    {
        {
            typeof(PlayerModelManager), "LuaFramework.PlayerModelManager", "LuaFramework.Manager",
            [
                "GetPlayerModel", "RecylePlayerModel", "ShowPlayerModel", "UpdateShirt", "PlayAnimator", "PlayAnimatorSetTrigger",
                "ShowLevelUpEffect", "ShowPlayerCardEffect", "ChangeRollGoPos", "LoadTeamLogoAndShirtAB", "GetTeamShirtorLogo",
                "GetTeamShirtorLogoMatch", "LoadGoFromHotFixAB", "ClearPool", "Clear", "LoadPlayerShow", "GetOpenCardShowInfo",
                "ShowOpenCardPlayerModel", "ResetOpenCardPlayerModel", "DestoryOpenCardShowInfo", "__eq", "__tostring",
                "teamLogoAndShirtABLoaded", "TeamLogoAndShirtPath", "TeamLogoAndShirtMatchPath", "openCardShowInfo", "CanShowOpenCardAnim",
            ]
        },
        {
            typeof(PlayerModelInfo), "LuaFramework.PlayerModelInfo", "IsDirtyClass",
            [
                "Reset", "Destroy", "New", "__tostring", "root", "renderCamera", "rollGO", "oppPlayer", "oppShirtMesh", "light",
                "humanoidInfo", "headModel", "headAnimator", "animTriggerName", "skinColor", "image", "renderTexture", "renderMaterial",
                "lvUpEffect", "cardEffects", "playableDirector",
            ]
        },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void TheNamesComeInTheirRegistrationOrder(Type type, string name, string baseName, string[] members)
    {
        // Registration alone fills the class table, so no Kit or menu content is needed.
        using var lua = new LuaFixture(ScriptBindings.Register);
        Assert.True(lua.State.Classes.TryGet(type, out var info));
        Assert.Equal((name, baseName), (info.FullName, info.Base?.FullName));
        // Compares whole sequences, so adding, dropping or moving a registered member fails here
        // until the list in Classes is changed to match.
        Assert.Equal(members, info.Members);
    }
}
