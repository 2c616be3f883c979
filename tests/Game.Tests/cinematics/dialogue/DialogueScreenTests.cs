/*
 * Checks what the dialogue helper puts on the screen: tips over actors, the blur panel, the fading
 * of an old stage, and cards loaded on demand. The tip tests use Screen, which builds a camera, an
 * actor, a role image and the tip nodes and hands them over through bindingItems. The card tests
 * that load a template replace the fixture's LoadAsset and add a Lua manager, which they close at
 * the end. Fades and tweens are followed by counting frames of 0.25 s.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Tweens;
using Engine.Widgets;
using Game.Bindings;
using Game.Cinematics.Dialogue;
using Game.Data;
using Game.Framework.Core;

namespace Game.Tests.Cinematics.Dialogue;

public class DialogueScreenTests
{
    /// <summary>
    /// The arrow count is the size of the value capped at 3, so -2 gives 2 and 5 gives 3. A value
    /// above 0 takes the up look; 0 and below take the down look, with selector 1 only below 0.
    /// int.MinValue has no positive counterpart in an int, so the cap has to hold without plainly
    /// negating it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, -0.15f, "TipsDown")]
    [InlineData(-2, 2, 1, -0.15f, "TipsDown")]
    [InlineData(5, 3, 0, -0.2f, "TipsUp")]
    [InlineData(1, 1, 0, -0.2f, "TipsUp")]
    [InlineData(int.MinValue, 3, 1, -0.15f, "TipsDown")]
    public void ATipsLookFollowsTheValue(int value, int arrows, int selector, float factor, string animation) =>
        Assert.Equal(new DialogueHelper.TipLook(arrows, selector, factor, animation), DialogueHelper.LookOf(value));

    /// <summary>An actor on the camera's view axis, a role image of 400 × 300, the tip with its child structure.</summary>
    private sealed class Screen
    {
        public readonly Node Actor = new("Kid"), Tip = new("Tips"), SkillTip = new("SkillTips");
        public readonly Node[] Arrows = new Node[3];
        public readonly ImageWidget SkillColour;
        public readonly Node SkillQuality;
        public readonly TextWidget SkillName;
        public readonly TextWidget TipName, TipDes;
        public readonly Game.UI.UGUISelectorGroup Selector;

        public Screen(DialogueFixture fx, float actorX = 0)
        {
            // Camera and shirt are both at height 1, so with actorX 0 the shirt projects onto the
            // middle of the view. Only the shirt moves with actorX while the actor stays put, so a
            // tip that is off centre took its place from the shirt.
            var camera = new Node("Camera") { Position = new Vector3(0, 1, -10) };
            fx.Helper.bindingItems.playerCamera = camera.AddComponent<Camera>();
            var body = Child(Actor, "Body");
            Child(body, "shirt").Position = new Vector3(actorX, 1, 0);
            var role = new Node("RoleImage").AddComponent<CanvasRect>();
            role.Size = new Vector2(400, 300);
            fx.Helper.bindingItems.roleImage = role;
            fx.Helper.bindingItems.tips = Tip;
            fx.Helper.bindingItems.skillTips = SkillTip;

            // The helper is handed just the root of a tip and has to find the texts, arrows and
            // images through this child structure, so names and nesting must stay in step with it.
            var c = Child(Tip, "Content");
            TipName = Child(c, "Name").AddComponent<TextWidget>();
            var detail = Child(c, "Detail");
            TipDes = Child(detail, "Des").AddComponent<TextWidget>();
            var g = Child(detail, "Arrows");
            Selector = g.AddComponent<Game.UI.UGUISelectorGroup>();
            for (int i = 0; i < 3; i++) Arrows[i] = Child(g, "Arrow" + i);

            var s = Child(SkillTip, "Content");
            SkillColour = Child(s, "Colour").AddComponent<ImageWidget>();
            SkillQuality = Child(s, "Quality");
            SkillName = Child(s, "Name").AddComponent<TextWidget>();
        }

        private static Node Child(Node parent, string name)
        {
            var n = new Node(name);
            n.SetParent(parent);
            return n;
        }
    }

    /// <summary>
    /// The height is the look's factor times the role image's height of 300: -0.15 gives -45 for
    /// values up to 0, -0.2 gives -60 above. The horizontal place is 0 because the shirt is on the
    /// view axis.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, -45f)]
    [InlineData(-2, 1, 2, -45f)]
    [InlineData(5, 0, 3, -60f)]
    public void ATipOverAnActorInTheMiddleSitsAtZeroWithItsArrows(int value, int selector, int arrows, float y)
    {
        using var fx = new DialogueFixture();
        var s = new Screen(fx);
        fx.Helper.ShowTips(s.Actor, "Pace", "+ fast", value);
        Assert.Equal(selector, s.Selector.index);
        Assert.Equal(arrows, s.Arrows.Count(a => a.ActiveSelf));
        Assert.Equal(0f, s.Tip.LocalPosition.X, 3);
        Assert.Equal(y, s.Tip.LocalPosition.Y, 3);
        Assert.Equal(("Pace", "+ fast", true), (s.TipName.Text, s.TipDes.Text, s.Tip.ActiveSelf));
        fx.Helper.ShowTips(null, "x", "y", 1);                       // no actor: nothing
        Assert.Equal("Pace", s.TipName.Text);
    }

    [Theory]
    [InlineData("blue", 2, true)]
    [InlineData("purple", 1, false)]
    public void ASkillTipTakesTheTalentsColourQualityAndName(string colour, int quality, bool qualityShown)
    {
        using var fx = new DialogueFixture();
        var s = new Screen(fx, actorX: 2);
        // A colour set beforehand lets the purple row show that a colour name without a match
        // leaves the image as it was.
        var before = new Color(0.1f, 0.2f, 0.3f);
        s.SkillColour.Color = before;
        fx.Helper.TalentLookup = id => id == 7 ? new Config.PlayerTalentListDefine { ID = 7, Color = colour, Quality = quality, Name = "Dribble" } : null;
        fx.Helper.ShowSkillTips(s.Actor, 7);
        Assert.Equal(colour == "blue" ? ColorConst.Blue : before, s.SkillColour.Color);
        Assert.Equal((qualityShown, "Dribble", true), (s.SkillQuality.ActiveSelf, s.SkillName.Text, s.SkillTip.ActiveSelf));
        // The shirt is at x = 2, to the right of the axis, so the tip must be right of centre. Its
        // height stays on the axis, and 90 is 0.3 of the image height 300.
        Assert.True(s.SkillTip.LocalPosition.X > 0);
        Assert.Equal(90f, s.SkillTip.LocalPosition.Y, 3);

        // The lookup returns null for 8. The caller gets an exception naming the id, and the tip
        // still showing from the call for 7 is hidden.
        var ex = Assert.Throws<InvalidOperationException>(() => fx.Helper.ShowSkillTips(s.Actor, 8));
        Assert.Contains("no talent 8", ex.Message);
        Assert.False(s.SkillTip.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 0.5f, 0.25f, 1.2f, true)]
    [InlineData(false, 0f, 0.5f, 0f, false)]
    public void TheBlurPanelTweensItsMaterialAndHidesWhenOut(bool active, float time, float delay, float size, bool shown)
    {
        using var fx = new DialogueFixture();
        var panel = new Node("Blur");
        var material = new Material("blur");
        // The start value differs from both end values, 1.2 and 0, so either row has to change it.
        material.SetFloat(DialogueHelper.BlurSize, 0.7f);
        panel.AddComponent<ImageWidget>().Material = material;
        fx.Helper.bindingItems.blurPanel = panel.AddComponent<CanvasRect>();
        fx.Helper.ShowBlurPanel(active, time, delay);
        // The panel is active right after the call in both rows: when blurring out it may hide
        // only once the tween has ended, or the fade would not be seen.
        Assert.True(panel.ActiveSelf);
        // One frame is added on either side of the tween's length: 0.75 s makes 1 + 3 + 1 = 5
        // frames, 0.5 s makes 4.
        fx.Frames(1 + (int)((time + delay) / 0.25f) + 1);
        Assert.Equal(size, material.GetFloat(DialogueHelper.BlurSize), 3);
        Assert.Equal(shown, panel.ActiveSelf);
    }

    [Fact]
    public void AStageFadesOutOverASecondThenGoes()
    {
        using var fx = new DialogueFixture();
        var stage = new Node("OldStage");
        var group = stage.AddComponent<CanvasGroup>();
        fx.Helper.DestroyStage(stage);
        // The fade lasts four frames. After three the alpha must be strictly between its ends;
        // after six, 1.5 s, the stage must be gone.
        fx.Frames(3);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        fx.Frames(3);
        Assert.True(stage.IsDestroyed);
    }

    [Fact]
    public void TheInfoCardTakesTheRoleImageWhenItHasNoPictureAndGivesItBackOnClose()
    {
        using var fx = new DialogueFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // These stand where the helper asks for configuration. The path is made of the table's
        // name and the id, so the request for Cards/RPNPC12 below means table RPNPC and id 12.
        lua.lua!.DoString("""
            ConfigMgr = {
              GetValueForCS = function(id, key, tab) return 'Cards/' .. tab .. id end,
              GetLineForCS = function(id, tab) return { ShowName = 'kid', Name = 'Kid', Desc = 'a new player' } end,
            }
            """);
        fx.Load("Story", "Intro", DialogueFixture.CutScene([0]));
        var template = Engine.Assets.Prefab.Parse("""
            { "name": "InfoCard", "components": [ { "type": "PlayerInfoHelper" } ], "children": [ { "name": "RoleImage", "components": [], "children": [] } ] }
            """, out var error)!;
        Assert.True(template != null, error);
        // Only the card itself is served, and only as a prefab. Anything else gets null, so the
        // card finds no picture and borrows the role image.
        fx.Helper.LoadAsset = (path, type) => path == "Cards/RPNPC12" && type == typeof(Engine.Assets.Prefab) ? template : null;
        var button = new Node("Continue");
        var widget = button.AddComponent<ButtonWidget>();
        fx.Helper.bindingItems.continueButton = button;
        var role = new Node("RoleImage");
        role.SetParent(fx.DialogRoot);
        fx.Helper.bindingItems.roleImage = role.AddComponent<CanvasRect>();
        foreach (var mark in new[] { "pos1", "pos5", "pos7" }) _ = new Node(mark);
        _ = new Node("Kid");

        fx.Helper.ShowActorInfo(12, "Kid", "pos1");
        // The card is reached through the role image's new parent, which already proves that the
        // image was moved into it.
        var card = role.Parent!;
        Assert.Equal(("InfoCard", false, new Vector3(0, 0, -1000)), (card.Name, widget.Interactable, card.LocalPosition));
        var info = card.GetComponent<Game.UI.PlayerInfoHelper>()!;
        // A fixed clock keeps the result of Close from depending on how long the test has been
        // running.
        info.Clock = () => 100f;
        Assert.Equal([DialogueHelper.ShowSound], fx.Sounds);

        Assert.True(info.Close());
        Assert.Same(fx.DialogRoot, role.Parent);
        Assert.True(widget.Interactable);
        // The card goes with this frame. The role image has to be back under DialogRoot before
        // that, or it would be destroyed along with its parent.
        fx.Frames(1);
        Assert.True(card.IsDestroyed);
        lua.Close();
    }

    [Fact]
    public void AChoiceCardsPickReachesTheScriptThroughTheHelper()
    {
        using var fx = new DialogueFixture();
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        var table = (LuaTable)lua.lua!.DoString("picked = '' return { UpdateStoryByID = function(self, s, p) picked = s .. '/' .. p end }")[0]!;
        // This table has neither Start nor Update, so Init must accept a script without them.
        fx.Helper.Init(table, null);
        var template = Engine.Assets.Prefab.Parse("""
            { "name": "ChoiceCard", "components": [ { "type": "ChoiceCardHelper", "storyID": [4, 5], "playerID": [7, 8] } ], "children": [] }
            """, out var error)!;
        Assert.True(template != null, error);
        fx.Helper.LoadAsset = (path, _) => path == "Cards/Choice" ? template : null;
        fx.Helper.ShowChoiceCard("Cards/Choice");
        var card = fx.DialogRoot.GetComponentInChildren<Game.UI.ChoiceCardHelper>()!;
        Assert.Same(fx.Helper, card.dialogueHelper);
        // Index 1 picks storyID 5 and playerID 8. The card passes them to its dialogueHelper,
        // which calls UpdateStoryByID on the table given to Init, hence "5/8".
        card.Select(1);
        Assert.Equal("5/8", lua.lua.DoString("return picked")[0]);
        lua.Close();
    }

    [Fact]
    public void ACardThatCannotBeLoadedIsAnErrorForTheCaller()
    {
        using var fx = new DialogueFixture();
        // The fixture's own loader is in use and returns null for a path that is not among its
        // timelines. The message has to carry the path.
        var ex = Assert.Throws<InvalidOperationException>(() => fx.Helper.ShowChoiceCard("Cards/Missing"));
        Assert.Contains("'Cards/Missing'", ex.Message);
    }
}
