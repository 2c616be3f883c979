/*
 * Builds the models of players and referee from generated content and checks their template, head,
 * kit, scale, captain's band and shadow, then runs whole headless matches with models. The fixture
 * builds the content once for the class; each test opens an AssemblyWorld over it, or over a
 * folder that does not exist. Body makes a HumanoidBase whose constructor assembles the model, so
 * a change to the squad, the quality or Launch.shirtTexture must come before it. The composed
 * kits, the settings and the configuration are shared by the whole process.
 */
using System.Numerics;
using Config;
using Engine;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Game.Data;
using Game.Framework.Match;
using Game.Match.Flow;
using Game.Framework.Startup;
using Game.Maths;
using Game.Match.Players;
using Game.Match.Players.Anim;
using Game.Match.Players.Body;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Game.Tests.Data.ConfigTables;
using Tools;
using Tools.Anim;
using Tools.ConfigTables;
using Tools.Pictures;
using Xunit;
using FrameworkUtil = Game.Framework.Scenes.Util;

namespace Game.Tests.Match.Players;

/// <summary>
/// The generated clips, models, heads and kit pictures built once, plus two broken heads: 555 without "Spine1" and
/// 556 whose "Spine1" has no "Neck".
/// </summary>
public sealed class ModelAssemblyFixture : IDisposable
{
    /// <summary>
    /// These ids also appear in the log messages the broken-head test expects.
    /// </summary>
    public const int NoSpineHead = 555, NoNeckHead = 556;

    public string Output { get; } = Path.Combine(Path.GetTempPath(), "model-assembly-" + Guid.NewGuid().ToString("N"));
    public string Resources => Path.Combine(Output, "Resources");

    public ModelAssemblyFixture()
    {
        GameComponents.Register();
        // Only clips, models and kit pictures are built, the parts these tests load; the heads
        // edited below come out of this run.
        ContentBuild.Run(AnimationContentFixture.FindContent(), Output, steps: [new AnimationStep(), new ModelStep(), new KitTextureStep()]);
        // A generated head serves as the pattern, so each broken one differs from a good one only
        // in its bone names. The search text "Spine1 has no closing quote and therefore also
        // renames paths that begin with that bone.
        var head = File.ReadAllText(HeadFile(HumanoidBase.FallbackHead + 1));
        WriteHead(NoSpineHead, head.Replace("\"Spine1", "\"Chest", StringComparison.Ordinal));
        // The name and the end of the path are both changed, so that they still agree with each
        // other. "Spine1" stays, which takes this head past the first bone check and into the
        // second.
        WriteHead(NoNeckHead, head.Replace("\"Neck\"", "\"Throat\"", StringComparison.Ordinal)
            .Replace("Spine1/Neck\"", "Spine1/Throat\"", StringComparison.Ordinal));
    }

    private string HeadFile(int h) => Path.Combine(Resources, "PlayerModel", "Head", "Low", $"{h}", "Prefab", $"{h}.prefab.json");

    /// <summary>
    /// Heads 555 and 556 are not part of the built content, so their folders have to be made first.
    /// </summary>
    private void WriteHead(int h, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(HeadFile(h))!);
        File.WriteAllText(HeadFile(h), text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Output, true); } catch (IOException) { }
    }
}

/// <summary>A running game over the built content (or an empty one), with a squad to dress.</summary>
internal sealed class AssemblyWorld : IDisposable
{
    public readonly EngineContext Ctx;
    public readonly CapturingLogSink Logs = new();
    public readonly TeamData Team;
    /// <summary>
    /// Stays empty when the data root has no clips; a body then needs a shape handed to it.
    /// </summary>
    public readonly AnimationLibrary Library = new();
    public readonly BodiesOnlyMatch Match;
    /// <summary>
    /// Kept apart from the data root, because that is the fixture's shared output and must outlive
    /// each world.
    /// </summary>
    private readonly string user = Path.Combine(Path.GetTempPath(), "assembly-user-" + Guid.NewGuid().ToString("N"));

    public AssemblyWorld(string dataRoot, int quality = 2)
    {
        Ctx = EngineContext.CreateHeadless(new EngineOptions { DataRoot = dataRoot, UserDataRoot = user, SynchronousIo = true });
        // Preferences in memory come before the quality is set, so that a test's quality is not
        // kept on disk for another run.
        MatchSetting.Instance.Prefs = Engine.Storage.Preferences.InMemory();
        MatchSetting.Instance.SetQualitySettings(quality);
        var resources = Path.Combine(dataRoot, "Resources");
        // The folder name is spelled as it is on disk. Its absence marks a data root without
        // content, for which loading the clips is skipped.
        if (Directory.Exists(Path.Combine(resources, "Andriod"))) Library.Init(resources);
        Match = new BodiesOnlyMatch(new ClipRootTracks(Library));
        Team = DemoSquads.Build(1001, "Club_1", 1, 70);
        Team.Icon = 1;
        Team.Shirt = "shirt_c01_home";
        Team.KeeperShirt = "keeper_c01";
        Team.ShirtNoColor = new Color(1f, 1f, 0f);
        Team.KeeperShirtNoColor = new Color(0f, 1f, 1f);
        // Nine heads go round the squad: index 5 wears FallbackHead + 5, and index 9 starts again
        // at FallbackHead itself.
        for (int i = 0; i < Team.PlayerData.Count; i++) Team.PlayerData[i].Headnum = HumanoidBase.FallbackHead + i % 9;
        Log.AddSink(Logs);
    }

    /// <summary>The squad's player at that index (0 the keeper, 9 the captain), or the referee for -1, with his model built.</summary>
    public (HumanoidBase Body, LineupPlayer Actor) Body(int index)
    {
        // The referee has neither team nor formation entry, so code that builds his body must cope
        // with null for both.
        var actor = index < 0
            ? new LineupPlayer(new PlayerData(9000) { Height = (SFix)183 }, null, null)
            : new LineupPlayer(Team.PlayerData[index], Team, Team.GetFormationEntry(index));
        // The model is assembled inside this constructor, before the actor knows his body; that
        // link is made on the next line.
        var body = new HumanoidBase(actor, Match, Library, 0, index < 0 ? 1 : 0, assembleModel: true);
        actor.Body = body;
        return (body, actor);
    }

    /// <summary>
    /// Launch.shirtTexture is static, so it is cleared here, or the next test's players would find
    /// this one's composed kits.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(Logs);
        Launch.shirtTexture = null;
        Ctx.Dispose();
        try { Directory.Delete(user, true); } catch (IOException) { }
    }
}

// Its matches share the simulation's class-wide generator and event lists: never beside another test's match.
[Collection(Game.Tests.Data.GameStaticsCollection.Name)]
public class ModelAssemblyTests(ModelAssemblyFixture fx) : IClassFixture<ModelAssemblyFixture>
{
    /// <summary>
    /// Index 1 stands for an outfield player, 0 for the keeper with gloves and −1 for the referee.
    /// Players have a template for each quality from 0 to 2, while the referee has one for 0 and
    /// shares another between 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "PlayerModel/strong_Low_New_HQ")]
    [InlineData(1, 1, "PlayerModel/strong_Low_New_N")]
    [InlineData(2, 1, "PlayerModel/strong_Low_New_S")]
    [InlineData(0, 0, "PlayerModel/strong_Low_Glove_HQ")]
    [InlineData(1, 0, "PlayerModel/strong_Low_Glove_N")]
    [InlineData(2, 0, "PlayerModel/strong_Low_Glove_S")]
    [InlineData(0, -1, "PlayerModel/PlayerBlueOfficial")]
    [InlineData(1, -1, "PlayerModel/PlayerBlueOfficial_S")]
    [InlineData(2, -1, "PlayerModel/PlayerBlueOfficial_S")]
    public void The_template_follows_quality_and_role_and_a_missing_one_is_named_and_leaves_no_model(int quality, int index, string template)
    {
        // This folder is never created, so every template load fails and the error shows which
        // path was tried. That allows all nine choices to be checked without content.
        var empty = Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N"));
        using var w = new AssemblyWorld(empty, quality);
        // Without the library's skeleton the body needs one of its own to be made at all.
        var actor = index < 0
            ? new LineupPlayer(new PlayerData(9000), null, null)
            : new LineupPlayer(w.Team.PlayerData[index], w.Team, w.Team.GetFormationEntry(index));
        var body = new HumanoidBase(actor, w.Match, w.Library, 0, index < 0 ? 1 : 0, null, BodyShape.FromNodeInfo(Anim.LibraryFixtures.NodeTable), assembleModel: true);
        Assert.True(w.Logs.Contains("humanoid model: no model template " + template, LogType.Error));
        Assert.Null(body.Model);
        Assert.Equal(quality, HumanoidBase.ModelQuality);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_quality_builds_a_dressed_player_with_his_head_on_the_spine_and_neck(int quality)
    {
        using var w = new AssemblyWorld(fx.Output, quality);
        var (body, _) = w.Body(5);
        var model = body.Model!;
        Assert.NotNull(body.Head);
        // Index 5 has head FallbackHead + 5. Only the start is compared, as the name may go on
        // after the number.
        Assert.StartsWith($"{HumanoidBase.FallbackHead + 5}", body.Head!.Name, StringComparison.Ordinal);
        // The template's own head parts are off; the grafted ones hang on the body's spine and neck at their places.
        Assert.False(model.Find("Position/Brel_L_head_skin")!.ActiveSelf);
        Assert.False(model.Find("body/middle/Spine1")!.ActiveSelf);
        var spine1 = model.Find("body/middle/spine/Spine1")!;
        var neck = model.Find("body/middle/spine/neck/Neck")!;
        Assert.Equal(HumanoidBase.Spine1Graft, spine1.LocalPosition);
        Assert.Equal(HumanoidBase.NeckGraft, neck.LocalPosition);
        AssertRotation(EMath.Euler(0f, 90f, -90f), spine1.LocalRotation);
        AssertRotation(EMath.Euler(0f, 90f, -101.144f), neck.LocalRotation);
        // The head's renderers follow its bones after the graft: a skull in the world near the neck.
        var skull = body.Head.Find("head_LOD0")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.False(skull.CastShadows);
        Assert.False(skull.ReceiveShadows);
        var neckAt = neck.Position;
        Assert.InRange(neckAt.Y, 1.3f, 1.9f);
        Assert.InRange(Vector3.Distance(skull.PartNodes[0].Position, neckAt), 0f, 0.35f);
        // Crest, number and band ride on the chest's bone, so that they stay on the shirt whatever the body does.
        var chest = model.Find("body/middle/spine")!;
        foreach (var part in new[] { "label", "number", "leader" })
            foreach (var p in model.Find("Position/" + part)!.GetComponent<SkinnedMeshRenderer>()!.Parts)
                Assert.True(Below(p.Bone!, chest), $"{part} hangs on {p.Bone?.Name}");
        // The squad sets no skin colour: the body wears the face's, in one draw of coarse parts (the boots go with the
        // kit, in their own colour); at low quality the head's hair is cut out.
        Assert.Equal(0f, w.Team.PlayerData[5].Skincolor.A);
        var bare = model.Find("Position/body_LOD0")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(skull.Material!.Color, bare.Material!.Color);
        Assert.Equal((true, false, 0), (bare.Merged, bare.IsRigid, bare.PartNodes.Count));
        Assert.All(bare.Parts, p => Assert.True(p.Shape == PartShape.Box || p.Segments is > 0 and < 16, $"{p.Shape} of {p.Segments} segments"));
        Assert.Contains(model.Find("Position/shirt_LOD0")!.GetComponent<SkinnedMeshRenderer>()!.Parts, p => p.Material?.Name == "kit_boots");
        var hair = body.Head.Find("hair_LOD0")!.GetComponent<SkinnedMeshRenderer>()!.Material!;
        // Quality 2 is the lowest, so the cutout shader is expected there and must be absent at 0
        // and 1.
        Assert.Equal(quality == 2, hair.Shader?.Name == "Revar/Transparent Cutout Colored");
    }

    /// <summary>
    /// Walks up the parents from n. The root counts as below itself, and a null node gives false,
    /// so a part without a bone fails the check.
    /// </summary>
    private static bool Below(Node n, Node root)
    {
        for (var x = n; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// of 0.9999 allows about 1.6 degrees of difference.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"rotation {actual}, expected {expected}");

    /// <summary>
    /// 123456 is a number without a head in the content, so the fallback must be worn. Either head
    /// hangs on the template's "Position" node.
    /// </summary>
    [Theory]
    [InlineData(HumanoidBase.FallbackHead + 3, HumanoidBase.FallbackHead + 3)]
    [InlineData(123456, HumanoidBase.FallbackHead)]
    public void The_head_is_the_players_own_and_else_the_fallback(int headnum, int expected)
    {
        using var w = new AssemblyWorld(fx.Output);
        w.Team.PlayerData[4].Headnum = headnum;
        var (body, _) = w.Body(4);
        Assert.StartsWith(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), body.Head!.Name, StringComparison.Ordinal);
        Assert.Same(body.Model!.Find("Position"), body.Head.Parent);
    }

    /// <summary>
    /// The whole message is compared, and the two differ in the space before the number. The faulty
    /// head is still attached, so a bad head costs its graft and not the model.
    /// </summary>
    [Theory]
    [InlineData(ModelAssemblyFixture.NoSpineHead, "头模骨骼层级错误 555")]
    [InlineData(ModelAssemblyFixture.NoNeckHead, "头模骨骼层级错误556")]
    public void A_head_without_its_bones_is_named_in_the_log_and_the_model_still_builds(int headnum, string text)
    {
        using var w = new AssemblyWorld(fx.Output);
        w.Team.PlayerData[4].Headnum = headnum;
        var (body, _) = w.Body(4);
        Assert.True(w.Logs.Entries.Any(e => e.Type == LogType.Error && e.Message == text), text);
        Assert.NotNull(body.Model);
        Assert.NotNull(body.Head);
    }

    /// <summary>
    /// Fifteen centimetres from 178 count as ten: (193 − 178) / 1.5 = 10, so the scale is 188/178,
    /// about 1.056, and 163 gives 168/178 in the same way.
    /// </summary>
    [Theory]
    [InlineData(178, 1f)]
    [InlineData(193, 188f / 178f)]
    [InlineData(163, 168f / 178f)]
    public void The_body_scale_follows_the_height(int height, float expected)
    {
        using var w = new AssemblyWorld(fx.Output);
        var p = w.Team.PlayerData[3];
        p.Height = (SFix)height;
        // The body type is set to zero so that the height alone decides the scale.
        p.BodyType = SFix.kZero;
        var (body, _) = w.Body(3);
        // Repeats the calculation in fixed point and in this order of steps, because the result is
        // compared for exact equality; another order could round differently.
        var e = ((SFix)height - (SFix)178) / (SFix)1.5f;
        var s = (SFix.kOne * (e + (SFix)178)) / 178;
        Assert.Equal(new SVector3(s, s, s), body.BodyScale);
        Assert.Equal(expected, (float)s, 3);
        Assert.Equal(new Vector3((float)s), body.Model!.LocalScale);
        // Effects keep their size: the effect root takes the reciprocal.
        var effect = body.HumanoidInfo!.GetEffectRoot(EffectAnchor.root)!;
        Assert.Equal(1f, effect.LocalScale.Y * body.Model.LocalScale.Y, 3);
    }

    /// <summary>
    /// Index 6 finds his kit in the set and index 7 does not, so one world shows both ways of
    /// dressing.
    /// </summary>
    [Fact]
    public void A_composed_kit_replaces_the_shirt_and_hides_the_separate_crest_and_number()
    {
        using var w = new AssemblyWorld(fx.Output);
        var player = w.Team.PlayerData[6];
        var composed = new Texture2D(256, 256) { Name = "composed" };
        // The key is built by the same function for team, number and role, so a kit is found only
        // when all three match. The set must be in place before Body, which dresses the model.
        Launch.shirtTexture = new Dictionary<string, Texture2D>(StringComparer.Ordinal)
        {
            [FrameworkUtil.GetCombineShirtName(w.Team, player.Number, false)] = composed,
        };
        var (dressed, _) = w.Body(6);
        var (other, _) = w.Body(7);
        var model = dressed.Model!;
        Assert.False(model.Find("Position/label")!.ActiveSelf);
        Assert.False(model.Find("Position/number")!.ActiveSelf);
        // All three levels of detail must carry the kit, or the shirt would change as the camera
        // moves away.
        foreach (var lod in new[] { "shirt_LOD0", "shirt_LOD1", "shirt_LOD2" })
            Assert.Same(composed, model.Find("Position/" + lod)!.GetComponent<Renderer>()!.Material!.MainTexture);
        // A player whose kit is not in the set wears the team's shirt with crest and number apart, the number tinted.
        var plain = other.Model!;
        Assert.True(plain.Find("Position/label")!.ActiveSelf);
        var number = plain.Find("Position/number")!.GetComponent<Renderer>()!.Material!;
        Assert.True(plain.Find("Position/number")!.ActiveSelf);
        Assert.NotNull(number.MainTexture);
        Assert.Equal(w.Team.ShirtNoColor, number.Color);
        Assert.NotSame(composed, plain.Find("Position/shirt_LOD0")!.GetComponent<Renderer>()!.Material!.MainTexture);
        Assert.NotNull(plain.Find("Position/shirt_LOD0")!.GetComponent<Renderer>()!.Material!.MainTexture);
    }

    /// <summary>
    /// An empty table replaces the configuration, so no crest id can be found and the picture must
    /// come from the default path.
    /// </summary>
    [Fact]
    public void A_crest_id_without_a_picture_wears_the_default_crest()
    {
        using var w = new AssemblyWorld(fx.Output);
        ConfigMgr.Instance.ReadBinDone(ConfigTestFiles.Read(TableWriter.Write(new Table())));
        w.Team.Icon = 98765;
        var (body, _) = w.Body(2);
        var crest = body.Model!.Find("Position/label")!.GetComponent<Renderer>()!.Material!.MainTexture;
        Assert.NotNull(crest);
        Assert.EndsWith("Logo_n/default", crest!.Path, StringComparison.Ordinal);
    }

    /// <summary>
    /// Index 9 is the demo squad's captain. The merged mesh sits on the model's root with a planar
    /// shadow material and casts no ordinary shadow itself, which would darken the ground twice.
    /// </summary>
    [Theory]
    [InlineData(9, true)]
    [InlineData(4, false)]
    public void Only_the_captain_wears_the_band_and_his_shadow_mesh_carries_it(int index, bool captain)
    {
        using var w = new AssemblyWorld(fx.Output);
        var (body, _) = w.Body(index);
        Assert.Equal(captain, body.IsLeader());
        Assert.Equal(captain, body.Model!.Find("Position/leader")!.ActiveSelf);
        body.CombineMeshes(body.IsLeader());
        var root = body.Model.GetComponent<SkinnedMeshRenderer>()!;
        Assert.False(root.CastShadows);
        Assert.Equal(("FakeShadow", "Game/Planar Shadow"), (root.Material!.Name, root.Material.Shader?.Name));
        Assert.NotEmpty(root.Mesh!.Vertices);
    }

    /// <summary>
    /// RefreshModelForRole returns true only when it has changed the model. The calls before the
    /// role change and after the rebuild must both give false, so it can be called repeatedly
    /// without building again.
    /// </summary>
    [Fact]
    public void A_keeper_moved_into_the_field_gets_an_outfield_model_once()
    {
        using var w = new AssemblyWorld(fx.Output);
        var (body, actor) = w.Body(0);
        Assert.True(body.IsKeeperModel);
        var keeperModel = body.Model!;
        Assert.False(body.RefreshModelForRole());
        // The role is read from the formation entry, so changing it there is enough to make the
        // keeper model out of date.
        actor.GetFormationEntry().role = PlayerRole.CB;
        Assert.True(body.RefreshModelForRole());
        Assert.False(body.IsKeeperModel);
        Assert.NotSame(keeperModel, body.Model);
        // The old model is only switched off, not destroyed, so references to it stay valid.
        Assert.True(keeperModel.Alive());
        Assert.False(keeperModel.ActiveSelf);
        Assert.True(body.Model!.ActiveSelf);
        Assert.False(body.RefreshModelForRole());
    }

    /// <summary>
    /// Dresses both teams through a real match, where the numbers 1 and 7 exist on each side but
    /// only the home side's kits are in the set.
    /// </summary>
    [Fact]
    public void A_match_dresses_its_keepers_as_keepers_and_the_players_whose_kit_was_composed_in_it()
    {
        using var w = new AssemblyWorld(fx.Output);
        ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        DemoSquads.UseFriendlySettings();
        var squads = HeadlessMatch.Squads(1, 2);
        for (int t = 0; t < 2; t++)
        {
            squads.GetTeamData(t)!.Icon = t + 1;
            // Gives shirt ids 11 and 21 to the teams with crests 1 and 2, so the kit names of the
            // two sides differ and an away number 7 cannot pick up the home kit.
            squads.GetTeamData(t)!.SetTeamShirtData((t + 1) * 10 + 1);
        }
        var home = squads.GetTeamData(0)!;
        var composed = new Texture2D(256, 256) { Name = "composed" };
        // The set as the load leaves it for the models: the home keeper's kit and number 7's, nothing of the away side.
        Launch.shirtTexture = new Dictionary<string, Texture2D>(StringComparer.Ordinal)
        {
            [FrameworkUtil.GetCombineShirtName(home, "1", true)] = composed,
            [FrameworkUtil.GetCombineShirtName(home, "7", false)] = composed,
        };
        // The models are built while the match is created, so the set has to be filled before this
        // line and may be dropped straight after it.
        var run = new HeadlessMatch(1, library: w.Library, models: true, squads: squads);
        Launch.DropShirts();
        try
        {
            for (int t = 0; t < 2; t++)
                foreach (var p in run.Match.GetTeam(t)!.GetPlayers())
                {
                    var body = Assert.IsAssignableFrom<HumanoidBase>(p.GetModel());
                    string number = p.GetPlayerData().Number;
                    Assert.Equal(number == "1", body.IsKeeperModel);
                    // "or" joins the two patterns, so this reads as home side and number 1 or 7;
                    // away players are expected without a composed kit whatever their number.
                    Assert.Equal(t == 0 && number is "1" or "7", body.UsesComposedKit);
                }
        }
        finally
        {
            // Destroyed even when a check fails, because the simulation keeps class-wide state
            // that would reach the next match.
            run.Match.Destroy();
        }
    }

    /// <summary>
    /// Runs the same seed twice, first with whole frames on this thread, then with the steps on
    /// another thread and the presenting here. The IK values may change only in Present, and the
    /// final state hash must be equal in both runs.
    /// </summary>
    [Fact]
    public async Task Steps_off_the_main_thread_leave_the_models_leg_IK_alone_until_the_frames_hand_over_and_move_no_hash()
    {
        using var w = new AssemblyWorld(fx.Output);
        ConfigMgr.Instance.ReadBinDone(Game.Tests.Data.DataWorld.Table);
        DemoSquads.UseFriendlySettings();
        const int Frames = 90;
        // The match with every step on the main thread first (the two would share the simulation's random otherwise).
        var plain = new HeadlessMatch(1, library: w.Library, models: true);
        for (int frame = 0; frame < Frames; frame++) plain.Frame();
        ulong expected = plain.Match.StateHash();
        // The first match has to be gone before the second is created, as both would otherwise
        // draw on the same random generator.
        plain.Match.Destroy();
        var run = new HeadlessMatch(1, library: w.Library, models: true);
        try
        {
            // Collected once before the loop, so the comparison follows the same models through
            // all frames.
            var infos = new List<SHumanoidInfo>();
            for (int t = 0; t < 2; t++)
                foreach (var p in run.Match.GetTeam(t)!.GetPlayers())
                    if (p.GetModel() is HumanoidBase { HumanoidInfo: { } info }) infos.Add(info);
            Assert.NotEmpty(infos);
            // Puts the side and weight or offset of each model's ground, touch and air IK into one
            // text, so that a change in any of them makes two snapshots differ.
            string Ik() => string.Join(";", infos.Select(i => $"{i.groundIKSide}{i.groundIKWeight}{i.touchIKSide}{i.touchIKOffset}{i.airIKSide}{i.airIKOffset}"));
            int changed = 0;
            for (int frame = 0; frame < Frames; frame++)
            {
                string before = Ik();
                // The steps as the team thread runs them, while the main thread's leg IK may be reading the model.
                await Task.Run(() => run.StepPasses(HeadlessMatch.PassesPerFrame));
                Assert.Equal(before, Ik());
                run.Present();
                // Counts the frames in which presenting changed something. Without the check after
                // the loop, a match that never asked for IK would pass as well.
                if (Ik() != before) changed++;
            }
            Assert.True(changed > 0, "no frame handed IK requests to the models");
            // The IK is the models' alone: the match runs as it does with every step on the main thread.
            Assert.Equal(expected, run.Match.StateHash());
        }
        finally
        {
            run.Match.Destroy();
        }
    }

    /// <summary>
    /// A height of 193 alone scales the body by 188/178, so the bar stands at about 2 × 1.056 =
    /// 2.11, just over the 2.1 asked for below.
    /// </summary>
    [Fact]
    public void A_built_models_head_bar_stands_over_it_at_twice_its_height_and_a_body_without_a_model_has_no_view()
    {
        using var w = new AssemblyWorld(fx.Output);
        w.Team.PlayerData[4].Height = (SFix)193;
        var (body, _) = w.Body(4);
        // Moved off the origin, so that an anchor that ignored the model's position would be
        // noticed.
        body.Model!.Position = new Vector3(3f, 0f, -7f);
        var view = Assert.IsAssignableFrom<IHumanoidView>(body.View);
        var anchor = view.HeadBarAnchor;
        Assert.Equal((3f, -7f), (anchor.X, anchor.Z));
        Assert.Equal(2f * (float)body.BodyScale.y, anchor.Y, 4);
        Assert.True(anchor.Y > 2.1f);
        var actor = new LineupPlayer(w.Team.PlayerData[5], w.Team, w.Team.GetFormationEntry(5));
        // This body is given a shape but is not told to assemble a model, so it has nothing to
        // show and its view must be null.
        var bare = new HumanoidBase(actor, w.Match, w.Library, 0, 0, headlessShape: BodyShape.FromNodeInfo(Game.Tests.Match.Players.Anim.LibraryFixtures.NodeTable));
        Assert.Null(((IActorBody)bare).View);
    }

    /// <summary>
    /// The referee has no team, so he cannot be captain. His merged renderer is already on the root
    /// after the build, without the call to CombineMeshes that the captain's test makes.
    /// </summary>
    [Fact]
    public void The_referee_gets_his_template_and_merged_shadow_and_no_kit()
    {
        using var w = new AssemblyWorld(fx.Output);
        var (body, _) = w.Body(-1);
        Assert.NotNull(body.Model);
        Assert.Null(body.Head);
        Assert.False(body.IsLeader());
        Assert.NotNull(body.Model!.GetComponent<SkinnedMeshRenderer>());
        body.SetModelName("referee");
        Assert.Equal("referee", body.Model.Name);
        body.HideModel();
        Assert.False(body.Model.ActiveSelf);
    }
}
