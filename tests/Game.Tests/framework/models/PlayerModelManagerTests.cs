/*
 * Tests the menu player models that PlayerModelManager lends out: their pooling, dressing,
 * animation and effects. GetPlayerModel takes a waiting model or builds one, the Show methods
 * dress it, and RecylePlayerModel puts it into modelQueue for a later request. Heads, controllers
 * and effects stay on a model through recycling, so many checks compare object identity to tell
 * reuse from replacement. Checks that something was destroyed come after at least one frame. A new
 * world has no kit bundle, so tests that look at shirts load one by hand first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Models;
using Game.Maths;

namespace Game.Tests.Framework.Models;

public class PlayerModelManagerTests(MenuContentFixture fx) : IClassFixture<MenuContentFixture>
{
    private MenuModelWorld World() => new(fx.Output);

    // Height, then the scale on the height axis (the other two with body type 0 are the same).
    [Theory]
    [InlineData(178, 1.0999908f)]
    [InlineData(190, 1.1494141f)]
    [InlineData(165, 1.0464325f)]
    [InlineData(200, 1.1906128f)]
    public void TheModelIsScaledByTheHeightInFixedPoint(int height, float expected)
    {
        // The expected values are whole multiples of 1/65536 and are compared without tolerance:
        // 1.0999908 is 72089/65536, the last step below 1.1. From 178 to 190 the scale grows by
        // about 0.049, roughly 0.0041 for one unit of height.
        var s = PlayerModelManager.ScaleFor((SFix)height, SFix.kZero);
        Assert.Equal(new Vector3(expected, expected, expected), s);
        // The build widens, it does not lengthen.
        var wide = PlayerModelManager.ScaleFor((SFix)height, SFix.kHalf);
        Assert.Equal(expected, wide.Y);
        // The sum is made in fixed point and turned into a float last, so that it rounds as the
        // manager's result does. For height 178 the width is 1.0999908 + 0.5 = 1.5999908, while Y
        // stays at 1.0999908.
        Assert.Equal((float)((SFix)expected + SFix.kHalf), wide.X);
    }

    [Fact]
    public void ScaleAppliesToBodyHeadAndLight()
    {
        using var w = World();
        var m = w.Mgr.GetPlayerModel();
        var p = MenuModelWorld.Team().PlayerData[3];
        p.Height = (SFix)190;
        w.Mgr.ShowPlayerModel(m, p, 11, 1);
        // The value for height 190 from the table above. Body, head and light have to carry it on
        // their own nodes.
        var s = new Vector3(1.1494141f);
        Assert.Equal((s, s, s), (m.humanoidInfo!.Node.LocalScale, m.headModel!.LocalScale, m.light!.LocalScale));
    }

    [Theory]
    [InlineData("MacthReady", true)]
    [InlineData("MatchReady", false)]
    [InlineData("macthready", false)]
    [InlineData("MacthReady ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyTheMatchReadyPanelMovesTheTurntableBack(string? panel, bool back)
    {
        using var w = World();
        var m = w.Mgr.GetPlayerModel();
        // Moves the turntable back first, so a row that expects 3.86 proves that the second call
        // brought it forward again. The panel name has to match exactly: other case, a trailing
        // space, an empty text and null all count as another panel.
        w.Mgr.ChangeRollGoPos(m, "MacthReady");
        w.Mgr.ChangeRollGoPos(m, panel);
        Assert.Equal(back ? new Vector3(0, -1.6f, 5f) : new Vector3(0, -1.6f, 3.86f), m.rollGO!.LocalPosition);
    }

    [Fact]
    public void ThePoolHandsOutTheLongestWaitingModelWhereItsLastUseLeftItWithANewImage()
    {
        using var w = World();
        // The argument chooses the stage's place: 1 puts the camera at x = -6 and 2 at x = 6.
        var left = w.Mgr.GetPlayerModel(1);
        var right = w.Mgr.GetPlayerModel(2);
        Assert.Equal(new Vector3(-6, 0, 0), left.renderCamera!.Node.Position);
        Assert.Equal(new Vector3(6, 0, 0), right.renderCamera!.Node.Position);
        Assert.Equal((680, 680), (left.renderTexture!.Width, left.renderTexture.Height));
        // Camera, image and material share one texture, so what the camera renders shows up in the
        // other two without copying.
        Assert.Same(left.renderTexture, left.renderCamera.TargetTexture);
        Assert.Same(left.renderTexture, left.image!.Texture);
        Assert.Same(left.renderTexture, left.renderMaterial!.MainTexture);
        Assert.Equal(20f, left.renderCamera.FieldOfView);

        w.Mgr.ShowPlayerModel(left, MenuModelWorld.Team().PlayerData[4], 11, 1);
        var head = left.headModel;
        var oldImage = left.image;
        // Turns the model so that the recycling below has a rotation to reset.
        left.rollGO!.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        // The left model is returned first, so it has waited longest and must be the first one
        // handed out again.
        w.Mgr.RecylePlayerModel(left);
        w.Mgr.RecylePlayerModel(right);
        Assert.False(left.renderCamera.Node.ActiveSelf);
        Assert.Null(left.image);
        Assert.True(left.IsDirty);
        Assert.Equal(Quaternion.Identity, left.rollGO.LocalRotation);

        // Place 0 does not move a pooled model: its camera is still at x = -6 from its first use.
        var again = w.Mgr.GetPlayerModel(0);
        Assert.Same(left, again);
        Assert.True(again.renderCamera!.Node.ActiveSelf);
        Assert.Equal(new Vector3(-6, 0, 0), again.renderCamera.Node.Position);
        Assert.NotNull(again.image);
        Assert.NotSame(oldImage, again.image);
        Assert.Same(head, again.headModel);     // the previous player's head until dressed again
        Assert.Same(right, w.Mgr.GetPlayerModel(0));
        // Both models are lent out again and the pool is empty, so this request has to build a
        // third.
        Assert.NotSame(left, w.Mgr.GetPlayerModel(0));
    }

    [Fact]
    public void ControllersAreInstalledAsNamedCopiesAndKeptForTheSameType()
    {
        using var w = World();
        // The second argument chooses the controllers: 0 the "Common" pair, 1 the "PlayerInfo"
        // pair.
        var m = w.Mgr.GetPlayerModel(0, 0);
        var head = m.headAnimator!.Controller!;
        var body = m.BodyAnimator!.Controller!;
        Assert.Equal(("HighHeadIdle_Common", "HighBodyIdle_Common"), (head.ControllerName, body.ControllerName));
        var template = w.Mgr.GetAnimCtrlGo("HighHeadIdle_Common")!;
        // The template is what GetAnimCtrlGo keeps under that name for all models; an animator
        // gets a copy, so replacing or destroying it leaves the template whole.
        Assert.NotSame(template, head);

        w.Mgr.RecylePlayerModel(m);
        Assert.Same(m, w.Mgr.GetPlayerModel(0, 0));
        // Asking for the type the model already has keeps the very same copies instead of making
        // new ones.
        Assert.Same(head, m.headAnimator.Controller);
        Assert.Same(body, m.BodyAnimator.Controller);

        w.Mgr.RecylePlayerModel(m);
        // The result is not needed: the pool holds only m, so this call hands out m and changes
        // its controllers.
        w.Mgr.GetPlayerModel(0, 1);
        Assert.Equal(("HighHeadIdle_PlayerInfo", "HighBodyIdle_PlayerInfo"), (m.headAnimator.Controller!.ControllerName, m.BodyAnimator.Controller!.ControllerName));
        w.Ctx.RunFrames(1);
        Assert.False(head.Alive());     // the replaced copies are destroyed...
        Assert.True(template.Alive());  // ...never the template
        Assert.Equal(3, w.Mgr.GetAnimCtrlGo("HighHeadIdle_PlayerInfo")!.States.Count);
    }

    [Fact]
    public void AMissingControllerIsLoggedOnEveryRequestAndCachedAsAbsent()
    {
        using var w = World();
        // The name is changed before the first model is built, so the look-up fails from the
        // start. The body's controller is still installed: a missing head controller does not stop
        // the rest.
        w.Mgr.commonHeadCtrlName = "HighHeadIdle_Gone";
        var m = w.Mgr.GetPlayerModel();
        Assert.Null(m.headAnimator!.Controller);
        Assert.Equal("HighBodyIdle_Common", m.BodyAnimator!.Controller!.ControllerName);
        w.Mgr.RecylePlayerModel(m);
        w.Mgr.GetPlayerModel();
        // Two requests give two entries, although the absence is already cached after the first. A
        // null stored under the name therefore saves the load but not the message.
        Assert.Equal(2, w.Log.Sink.Entries.Count(e => e.Message == "加在动画 ctrl 失败HighHeadIdle_Gone"));
        Assert.True(w.Mgr.animCtrlGo.TryGetValue("HighHeadIdle_Gone", out var cached));
        Assert.Null(cached);
    }

    [Fact]
    public void PlayingAStateResetsThePendingTriggerOnBothAnimatorsOnce()
    {
        using var w = World();
        var m = w.Mgr.GetPlayerModel(0, 1);
        // No frame runs after this call, so the trigger stays pending on both animators until
        // PlayAnimator resets it.
        w.Mgr.PlayAnimatorSetTrigger(m, "Celebrate");
        Assert.Equal("Celebrate", m.animTriggerName);
        Assert.True(m.headAnimator!.IsTriggerSet("Celebrate"));
        Assert.True(m.BodyAnimator!.IsTriggerSet("Celebrate"));
        w.Mgr.PlayAnimator(m, "start");
        Assert.Equal(("start", "start"), (m.headAnimator.CurrentStateName, m.BodyAnimator.CurrentStateName));
        Assert.False(m.headAnimator.IsTriggerSet("Celebrate"));
        Assert.False(m.BodyAnimator.IsTriggerSet("Celebrate"));
        // An empty name means that no trigger is pending, and this is what makes the next
        // PlayAnimator leave triggers alone.
        Assert.Equal("", m.animTriggerName);
        // The pose of the new state shows at once: the hop's first key is on the ground, the arm at its start.
        Assert.Equal(Vector3.Zero, m.humanoidInfo!.Node.Find("player")!.LocalPosition);

        // With nothing pending a second play resets nothing: a trigger set behind its back survives.
        m.BodyAnimator.SetTrigger("Celebrate");
        w.Mgr.PlayAnimator(m, "Idle");
        Assert.True(m.BodyAnimator.IsTriggerSet("Celebrate"));
    }

    [Fact]
    public void ACardEffectIsRestartedNotDuplicatedAndRecyclingSwitchesItOff()
    {
        using var w = World();
        var m = w.Mgr.GetPlayerModel();
        w.Mgr.ShowPlayerCardEffect(m, 3);
        // The effect type is also the index of the slot that keeps the effect for this model, from
        // 0 to 4.
        var effect = m.cardEffects![3];
        Assert.NotNull(effect);
        Assert.Same(m.humanoidInfo!.Node, effect.Parent);
        var glow = effect.Find("Glow")!;
        // Long enough for the glow to end, so that a restart can be seen when it becomes active
        // again.
        w.Ctx.RunFrames(200);
        Assert.False(glow.ActiveSelf);   // the glow's clip has run out
        w.Mgr.ShowPlayerCardEffect(m, 3);
        Assert.Same(effect, m.cardEffects![3]);
        Assert.True(glow.ActiveSelf);    // restarted
        // The slot would still hold the first effect if a second copy hung beside it, so the
        // copies under the body are counted as well.
        int copies = 0;
        foreach (var c in m.humanoidInfo.Node.Children)
            if (c.Name.StartsWith("Effect_UI_Card_P3", StringComparison.Ordinal)) copies++;
        Assert.Equal(1, copies);
        w.Mgr.RecylePlayerModel(m);
        // Recycling switches the effect off but leaves it in its slot for the next use.
        Assert.False(effect.ActiveSelf);
        // An effect type outside the five slots is refused without touching them.
        w.Mgr.ShowPlayerCardEffect(m, 5);
        Assert.True(w.Log.Has("effect type 5 is not 0 to 4"));
    }

    // Role, then the shirt picture expected, the number colour and whether the gloves show.
    [Theory]
    [InlineData(1, "keeper_c01", true)]
    [InlineData(2, "shirt_c01_home", false)]
    public void AKeeperWearsTheKeeperKitAndGloves(int role, string shirt, bool keeper)
    {
        using var w = World();
        w.Mgr.teamLogoAndShirtAB = Engine.Assets.AssetBundle.LoadFromFile(fx.Bundle("teamshirtandlogohotfix.unity3d"));
        var team = MenuModelWorld.Team();
        var p = team.PlayerData[5];
        p.Currole = role;
        // Both ways of dressing must give the same kit: one takes the whole team, the other only a
        // shirt id and a second number. The first model is recycled before the second form runs,
        // so the same model is dressed twice.
        foreach (var form in new Action<PlayerModelInfo>[]
        {
            m => w.Mgr.ShowPlayerModel(m, p, team, true, true),
            m => w.Mgr.ShowPlayerModel(m, p, 11, 1),
        })
        {
            var m = w.Mgr.GetPlayerModel();
            form(m);
            var info = m.humanoidInfo!;
            Assert.Equal(shirt + ".png", info.shirtMesh!.OwnMaterial.MainTexture!.Name);
            Assert.Equal(keeper ? new Color(250 / 255f, 250 / 255f, 250 / 255f) : new Color(1, 1, 1), info.numberMesh!.OwnMaterial.Color);
            // Gloves and bare hands exclude each other, and the wrister stays hidden for both
            // roles.
            Assert.Equal((keeper, !keeper, false), (info.glove!.ActiveSelf, info.hand!.ActiveSelf, info.wrister!.ActiveSelf));
            // Shirt numbers are one above the list index: player 5 wears number 6.
            Assert.Equal("number_6", info.numberMesh.OwnMaterial.MainTexture!.Name);
            w.Mgr.RecylePlayerModel(m);
        }
    }

    [Fact]
    public void TheCaptainWearsTheBandAndTheStrongestPlayerIsShownTwiceStarted()
    {
        using var w = World();
        var team = MenuModelWorld.Team();
        var m = w.Mgr.GetPlayerModel();
        // Given only a team, the manager chooses the player itself and puts the animators into
        // "start".
        w.Mgr.ShowPlayerModel(m, team);
        // Power grows with the shirt number: the strongest is number 11, not the captain.
        Assert.False(m.humanoidInfo!.leader!.ActiveSelf);
        Assert.Equal("start", m.BodyAnimator!.CurrentStateName);
        w.Mgr.ShowPlayerModel(m, team.PlayerData[9], team, true, false);
        Assert.True(m.humanoidInfo.leader.ActiveSelf);
        // A number text left empty keeps the picture the model has.
        var number = m.humanoidInfo.numberMesh!.OwnMaterial.MainTexture;
        w.Mgr.ShowBody(m, 2, "", false);
        Assert.Same(number, m.humanoidInfo.numberMesh.OwnMaterial.MainTexture);
    }

    // Head mesh names: a shipped head, then ones that are absent or try to leave the resources.
    [Theory]
    [InlineData("330374", "330374", false)]
    [InlineData("999999", "330370", true)]
    [InlineData("../../../Card/Card", "330370", true)]
    [InlineData("/etc/passwd", "330370", true)]
    [InlineData("C:/Windows", "330370", true)]
    [InlineData("", "330370", true)]
    public void AHeadThatCannotBeLoadedFallsBackToTheDefaultHeadAndSkin(string mesh, string shown, bool fallback)
    {
        using var w = World();
        var m = w.Mgr.GetPlayerModel(0, 1);
        // Taken before the change: ShowHead replaces the head node, and the new head must get the
        // controller of the old one while the old node is destroyed.
        var placeholder = m.headModel!;
        var controller = m.headAnimator!.Controller;
        var p = MenuModelWorld.Team().PlayerData[2];
        p.HeadMesh = mesh;
        p.Skincolor = new Color(0.3f, 0.2f, 0.1f);
        w.Mgr.ShowHead(m, p);
        Assert.StartsWith(shown, m.headModel!.Name, StringComparison.Ordinal);
        Assert.Same(m.rollGO, m.headModel.Parent);
        Assert.Same(controller, m.headAnimator!.Controller);
        // With the fallback head the player's own skin colour is dropped too, so the default head
        // goes with its default colour. A missing number, an empty name and names shaped like
        // paths all end this way.
        Assert.Equal(fallback ? w.Mgr.defaultHeadColor : p.Skincolor, m.skinColor);
        w.Ctx.RunFrames(1);
        Assert.False(placeholder.Alive());
    }

    [Fact]
    public void AnUnknownShirtFallsBackToRecordOneAndALogoIsOnlyLookedUp()
    {
        using var w = World();
        w.Mgr.teamLogoAndShirtAB = Engine.Assets.AssetBundle.LoadFromFile(fx.Bundle("teamshirtandlogohotfix.unity3d"));
        var m = w.Mgr.GetPlayerModel();
        // Id 4242 has no record, so record 1 supplies both the shirt picture and the number
        // colour.
        w.Mgr.UpdateShirt(m, 2, 4242);
        Assert.Equal("shirt_default.png", m.humanoidInfo!.shirtMesh!.OwnMaterial.MainTexture!.Name);
        Assert.Equal(new Color(20 / 255f, 20 / 255f, 20 / 255f), m.humanoidInfo.numberMesh!.OwnMaterial.Color);
        // Role 1 wears the club's keeper kit with shirt 12, as it does with shirt 11 above.
        w.Mgr.UpdateShirt(m, 1, 12, 77777);
        Assert.Equal("keeper_c01.png", m.humanoidInfo.shirtMesh.OwnMaterial.MainTexture!.Name);
        Assert.False(w.Log.Has("GetUserPicByID failed"));
    }

    [Fact]
    public void RedressingOneModelLeavesTheSharedNumberPictureOfAnother()
    {
        using var w = World();
        var team = MenuModelWorld.Team();
        var a = w.Mgr.GetPlayerModel();
        var b = w.Mgr.GetPlayerModel();
        w.Mgr.ShowPlayerModel(a, team.PlayerData[6], team, true, false);
        w.Mgr.ShowPlayerModel(b, team.PlayerData[6], team, true, false);
        // Both models show player 6 and so number 7. If redressing a destroyed its old picture, b
        // would lose its number as well, hence the frame before the check.
        var seven = b.humanoidInfo!.numberMesh!.OwnMaterial.MainTexture!;
        w.Mgr.ShowPlayerModel(a, team.PlayerData[7], team, true, false);
        w.Ctx.RunFrames(1);
        Assert.Equal("number_8", a.humanoidInfo!.numberMesh!.OwnMaterial.MainTexture!.Name);
        Assert.True(seven.Alive());
        Assert.Same(seven, b.humanoidInfo.numberMesh.OwnMaterial.MainTexture);
    }

    [Fact]
    public void ClearPoolDestroysPooledModelsOnlyAndForgetsTheCache()
    {
        using var w = World();
        // This model is never recycled, so it still belongs to the caller and ClearPool must leave
        // it alone.
        var kept = w.Mgr.GetPlayerModel();
        var pooled = w.Mgr.GetPlayerModel();
        w.Mgr.RecylePlayerModel(pooled);
        w.Mgr.ClearPool();
        w.Ctx.RunFrames(1);
        Assert.False(pooled.renderCamera.Alive());
        Assert.True(kept.renderCamera.Alive());
        Assert.Empty(w.Mgr.animCtrlGo);
        Assert.Empty(w.Mgr.modelQueue);
        // With the queue emptied, the next request builds a new model instead of handing out a
        // destroyed one.
        Assert.NotSame(pooled, w.Mgr.GetPlayerModel());
    }

    [Fact]
    public void LeavingTheMainSceneEmptiesThePool()
    {
        using var w = World();
        // The level manager is added after the model manager, so the pool must be emptied on a
        // scene change whichever of the two was there first.
        var level = Game.Framework.Core.AppFacade.Instance.AddManager<Game.Framework.Scenes.LevelManager>(Game.Framework.Core.ManagerName.Level);
        var pooled = w.Mgr.GetPlayerModel();
        w.Mgr.RecylePlayerModel(pooled);
        // ClearPool is not called here: unloading the main scene has to bring it about.
        level.UnLoadScene(Game.Framework.Scenes.EScene.SceneMain, Game.Framework.Scenes.EScene.SceneBattle_3v3);
        w.Ctx.RunFrames(1);
        Assert.False(pooled.renderCamera.Alive());
        Assert.Empty(w.Mgr.modelQueue);
    }

    [Fact]
    public void TheLevelUpEffectIsMadeOnceAndPlaysItsParticlesEachTime()
    {
        using var w = World();
        var m = w.Mgr.GetPlayerModel();
        w.Mgr.ShowLevelUpEffect(m);
        var effect = m.lvUpEffect!;
        Assert.Same(m.humanoidInfo!.Node, effect.Parent);
        var sparks = effect.GetComponentInChildren<ParticleSystem>()!;
        w.Ctx.RunFrames(1);
        Assert.True(sparks.ParticleCount > 0);
        // Lets the particles die out, so the later IsAlive can only come from the second call
        // starting the same effect again.
        w.Ctx.RunFrames(200);
        Assert.False(sparks.IsAlive());
        w.Mgr.ShowLevelUpEffect(m);
        Assert.Same(effect, m.lvUpEffect);
        w.Ctx.RunFrames(1);
        Assert.True(sparks.IsAlive());
    }
}
