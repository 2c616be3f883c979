/*
 * Tests the generated animation library, both as texts built in memory from the recipes and as the
 * files a content build writes. A class fixture builds the content once into a temporary folder,
 * and the tests read that output without changing it; those that need another build use folders of
 * their own. Library rebuilds the clips from the fixture's recipes and can damage chosen texts on
 * the way, so the validator can be shown one fault at a time. The remaining tests cover loading,
 * mirrors, the skeleton's agreement with the model and repeatable builds.
 */
using System.Diagnostics;
using Game.Match.Players.Anim;
using Tools;
using Tools.Anim;
using Xunit;

namespace Game.Tests.Content;

/// <summary>Builds the real content into a temporary folder once and checks the library against what the match needs.</summary>
public sealed class AnimationContentFixture : IDisposable
{
    public string Output { get; } = Path.Combine(Path.GetTempPath(), "anim-content-" + Guid.NewGuid().ToString("N"));
    public ContentBuildContext Context { get; }
    public string Source { get; } = FindContent();

    public AnimationContentFixture()
    {
        // Source and Output are already set, because property initializers run before the
        // constructor body.
        Context = ContentBuild.Run(Source, Output, steps: [new AnimationStep(), new ModelStep()]);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds the solution file. Being static, it
    /// gives other tests the content path without the cost of the fixture's build.
    /// </summary>
    public static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "FootballGame.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("no checkout above the test folder");
    }

    /// <summary>
    /// The folder name is spelled as the build writes it; correcting it only here would make the
    /// lookup fail.
    /// </summary>
    public string Clip(string name) => File.ReadAllText(Path.Combine(Output, "Resources", "Andriod", "Animations", name + ".txt"));

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is dropped so that
        // cleanup does not fail a finished run.
        try { Directory.Delete(Output, true); } catch (IOException) { }
    }
}

public class AnimationContentTests(AnimationContentFixture fx) : IClassFixture<AnimationContentFixture>
{
    /// <summary>
    /// Returns name, text and contact bone for each recipe, in the form the validator takes. The
    /// bone comes from the built clip and not from the edited text, so an edit that moves the ball
    /// contradicts it. The bone is null for a clip without a contact.
    /// </summary>
    private List<(string, string, string?)> Library(Func<string, string, string>? edit = null)
    {
        var list = new List<(string, string, string?)>();
        foreach (var spec in AnimationStep.ReadRecipes(fx.Context))
        {
            var clip = Actions.Build(spec);
            var text = clip.Write();
            list.Add((spec.Name, edit == null ? text : edit(spec.Name, text), clip.Contact is { } c ? Skeleton.Names[c.Node] : null));
        }
        return list;
    }

    [Fact]
    public void The_generated_library_passes_validation()
    {
        var errors = AnimValidation.Validate(Library(), out var clips);
        Assert.Empty(errors);
        Assert.True(clips.Count >= 95, $"{clips.Count} clips");
    }

    [Fact]
    public void The_generated_library_loads_whole_with_mirrors_into_the_type_tree()
    {
        var folder = Path.Combine(fx.Output, "Resources", "Andriod", "Animations");
        var clips = new List<AnimClip>();
        // Ordinal order gives the clips the same tree indices on every machine, whatever its
        // culture.
        foreach (var file in Directory.GetFiles(folder, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            Assert.True(AnimClip.TryRead(name, File.ReadAllText(file), out var clip, out var error), error?.Message);
            // Templates must parse, but they do not go into the tree.
            if (name.Contains("templates")) continue;
            clips.Add(clip);
            // These clips are inserted without a mirrored twin.
            if (name.Contains("000_idlelevel1")) continue;
            // Mirror changes the clip it is called on, so it works on a copy, and the frames are
            // sorted again afterwards.
            var mirror = new AnimClip(clip);
            mirror.Mirror();
            mirror.SortAllFrames();
            clips.Add(mirror);
        }
        var tree = new AnimTypeTree();
        for (int i = 0; i < clips.Count; i++) tree.Insert(i, clips[i]);
        var all = new List<int>();
        tree.Collect(all, new AnimQuery());
        // An empty query filters nothing, so sorting the result must give each index exactly once.
        // A lost or doubled clip would break the equality.
        Assert.Equal(Enumerable.Range(0, clips.Count), all.Order());
        // Standing starts face forward once loaded; the mirror of a clip ends on the other side.
        Assert.All(clips.Where(c => c.GetStartSpeed() == 0), c => Assert.InRange(c.GetStartHeading(), -100, 100));
        Assert.True(clips.Count >= 250, $"{clips.Count} clips");
    }

    [Fact]
    public void A_broken_clip_is_reported_and_the_rest_still_load()
    {
        // Only the frame number of one key is damaged. Fields count from zero, so the bone name is
        // field 0 and the bad number is field 1 in the expected message.
        var texts = Library((name, text) => name == "shot_walk_d0_p0" ? text.Replace("right_knee,0,", "right_knee,zero,", StringComparison.Ordinal) : text);
        var errors = AnimValidation.Validate(texts, out var clips);
        var error = Assert.Single(errors);
        Assert.StartsWith("clip 'shot_walk_d0_p0' line 14, field 1: 'zero' is not a frame number", error);
        Assert.Equal(texts.Count - 1, clips.Count);
    }

    [Fact]
    public void A_rebuild_removes_the_clip_of_a_recipe_no_longer_there()
    {
        string output = Path.Combine(Path.GetTempPath(), "anim-stale-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = Path.Combine(output, "Resources", "Andriod", "Animations");
            Directory.CreateDirectory(folder);
            var stale = Path.Combine(folder, "shot_removed_d135.txt");
            // The file is planted before the build runs, so it can only disappear if the step
            // clears out clips that no recipe produces.
            File.WriteAllText(stale, "a clip of an earlier build");
            ContentBuild.Run(fx.Source, output, steps: [new AnimationStep()]);
            Assert.False(File.Exists(stale));
            Assert.Equal(fx.Clip("run_walk_cycle"), File.ReadAllText(Path.Combine(folder, "run_walk_cycle.txt")));
        }
        finally
        {
            try { Directory.Delete(output, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_written_files_are_the_validated_texts()
    {
        // Compares the first twenty clips only. It also shows that building a recipe twice gives
        // the same text.
        foreach (var (name, text, _) in Library().Take(20)) Assert.Equal(text, fx.Clip(name));
    }

    /// <summary>
    /// The classes in these rows are 80000 for sprint, 50000 for walk, 35000 for dribble and 0 for
    /// idle. The name gives the start class but not how far a clip slows: of the two sprint_decel
    /// rows, one ends at 35000 and the other at 50000.
    /// </summary>
    [Theory]
    [InlineData("run_sprint_cycle", 80000L, 80000L)]
    [InlineData("run_walk_cycle", 50000L, 50000L)]
    [InlineData("run_dribble_cycle", 35000L, 35000L)]
    [InlineData("idle_level0_a", 0L, 0L)]
    [InlineData("ballcontrol_sprint_decel_d0_p0", 80000L, 35000L)]
    [InlineData("shot_sprint_decel_d90_p0", 80000L, 50000L)]
    [InlineData("shortpass_dribble_decel_d135_p50", 35000L, 0L)]
    [InlineData("sliding_sprint_d0_p50", 80000L, 0L)]
    public void Clips_run_in_their_speed_classes(string name, long start, long end)
    {
        AnimValidation.Validate(Library(), out var clips);
        var c = clips.Single(x => x.Name == name);
        Assert.Equal((start, end), (c.StartClass, c.EndClass));
    }

    /// <summary>
    /// A row holds a clip name, a fault code that Broken_content_is_reported carries out, and a
    /// part of the expected message. For "drop" the name is a pattern with one star.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // a name word outside its kind
        { "shortpass_idle_d0", "trip", "contains 'trip' outside the trip kind" },
        { "shortpass_idle_d0", "head", "contains 'head' outside 'header'" },
        // a ball key moved next to another bone
        { "shot_idle_d0", "ball", "meant for 'right_ankle'" },
        // a template with a different track list
        { "templates_3_walk", "tracks", "track list differs" },
        // a property that does not parse
        { "idle_level2_a", "prop", "is not an integer" },
        // a lying player with no way up
        { "getup_front", "chain", "nothing follows special state 'lay_front'" },
        // a direction left out: a running shot back over the shoulder
        { "shot_walk*_d135_", "drop", "no 'shot' clip at walk sends the ball at 135°" },
        // running shots that only keep their speed
        { "shot_walk_decel*", "drop", "no 'shot' clip slows from walk to dribble" },
        // a header on the run that turns a cross square toward goal
        { "shot_header_walk*_d90_", "drop", "no shot header at walk sends the ball at 90°" },
        // a running poke that only goes straight ahead
        { "interfere_poke_walk*_d90", "drop", "no 'interfere' clip at walk turns into a ball going past" },
        // a dropping ball only met once it is down: no volley across the body on the run, no thigh on the sprint
        { "shot_volley_walk*_d45", "drop", "no 'shot' clip at walk meets a ball 0.5–1.0 m up and sends it at 45°" },
        { "trap_thigh_sprint*", "drop", "no 'trap' clip at sprint meets a ball 0.5–1.0 m up" },
        // a sprinter who cannot take a pass, a keeper who must stand still to save
        { "trap_*_sprint", "drop", "no 'trap' clip starts at sprint" },
        { "deflect_*walk", "drop", "no 'deflect' clip starts at walk" },
        // a keeper who cannot gather a ball at his feet
        { "deflect_catch_ground*", "drop", "no catching save of a ball along the grass" },
        // a runner with no stretch for the ball going past
        { "trap_stretch_walk*", "drop", "no last-ditch 'trap' clip at walk" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Broken_content_is_reported(string clip, string fault, string expected)
    {
        // Edits only the named clip. The codes "trip", "head" and "drop" leave the text as it is
        // and are applied to the finished list below.
        var texts = Library((name, text) => name != clip ? text : fault switch
        {
            "ball" => string.Join('\n', text.Split('\n').Select(l => l.StartsWith("extension,football", StringComparison.Ordinal)
                ? "extension,football,24,0.000099,0.000099,1.100099" : l)),
            "tracks" => string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("left_knee", StringComparison.Ordinal))),
            "prop" => text.Replace("<idlelevel>2</idlelevel>", "<idlelevel>two</idlelevel>", StringComparison.Ordinal),
            "chain" => text.Replace("<incoming_special_state>lay_front</incoming_special_state>", "", StringComparison.Ordinal),
            _ => text,
        });
        // "drop" leaves out every clip named prefix*infix.
        if (fault == "drop")
        {
            // The infix is searched in the whole name, so it may overlap the prefix:
            // "trap_*_sprint" also matches a name that begins with trap_sprint. A pattern that
            // ends in the star drops every clip with the prefix.
            var (prefix, infix) = (clip[..clip.IndexOf('*')], clip[(clip.IndexOf('*') + 1)..]);
            texts = texts.Where(t => !(t.Item1.StartsWith(prefix, StringComparison.Ordinal) && t.Item1.Contains(infix, StringComparison.Ordinal))).ToList();
        }
        if (fault is "trip" or "head")
            texts = texts.Select(t => t.Item1 == clip ? ($"shortpass_{fault}_idle_d0", t.Item2, t.Item3) : t).ToList();
        var errors = AnimValidation.Validate(texts, out _);
        // One fault may lead to several errors, so the expected one only has to be among them.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Node_info_matches_the_template_model_bones()
    {
        var text = File.ReadAllText(Path.Combine(fx.Output, AnimationStep.NodeInfoPath));
        var (nodes, colliders) = NodeInfoText.Parse(text);
        // The order counts as well as the names, because clips refer to bones by their index in
        // Skeleton.Names.
        Assert.Equal(Skeleton.Names, nodes.Select(n => n.Name));
        Assert.Equal(13, colliders.Count);
        Assert.Equal(new NodeInfoLine("left_ankle", "left_knee", 0, 0, -4000), nodes[9]);
        // The model carries the same bones at the same rest offsets (engine axes: x, z, y in metres).
        var model = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(fx.Output, "Resources", "PlayerModel", "strong_Low_New.prefab.json")));
        var found = new Dictionary<string, (float, float, float)>();
        void Walk(System.Text.Json.JsonElement e)
        {
            var p = e.GetProperty("pos");
            // Where a name occurs more than once in the model, the first one met on the way down
            // is kept.
            found.TryAdd(e.GetProperty("name").GetString()!, (p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle()));
            foreach (var c in e.GetProperty("children").EnumerateArray()) Walk(c);
        }
        Walk(model.RootElement);
        foreach (var n in nodes)
        {
            var (x, y, z) = found[n.Name];
            // The authoring conversion: engine (x, y, z) times 10000 in single precision, truncated, as (x, z, y).
            Assert.Equal((n.X, n.Y, n.Z), ((long)(x * 10000f), (long)(z * 10000f), (long)(y * 10000f)));
        }
        foreach (var path in new[] { "Position", "Spine1", "Spine2", "Neck_Head", "body_LOD0", "shirt_LOD2", "label", "number", "leader", "Brel_L_head_skin" })
            Assert.True(found.ContainsKey(path), path);
    }

    [Fact]
    public async Task Two_builds_in_separate_processes_are_byte_identical()
    {
        var tools = Path.Combine(AppContext.BaseDirectory, "Tools.dll");
        var outs = new[] { fx.Output + "-a", fx.Output + "-b" };
        try
        {
            // The two processes run side by side.
            var runs = new List<(Process Process, Task<string> Error, Task<string> Output)>();
            // The two cultures write decimals differently, a comma in German and a point in
            // English, so a number formatted with the current culture would make the outputs
            // differ.
            foreach (var (o, culture) in outs.Zip(new[] { "de-DE", "en-US" }))
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { tools, "build-content", "--src", fx.Source, "--out", o }) psi.ArgumentList.Add(a);
                psi.Environment["LANG"] = culture + ".UTF-8";
                // Turns invariant globalization off for the child process; with it on, both
                // cultures would format alike and the comparison would prove nothing.
                psi.Environment["DOTNET_SYSTEM_GLOBALIZATION_INVARIANT"] = "0";
                var p = Process.Start(psi)!;
                // Both streams are read from the start. A child that fills an unread pipe would
                // block, and waiting for its exit would then never end.
                runs.Add((p, p.StandardError.ReadToEndAsync(), p.StandardOutput.ReadToEndAsync()));
            }
            foreach (var (p, error, output) in runs)
            {
                using (p)
                {
                    string err = await error;
                    await output;
                    await p.WaitForExitAsync();
                    Assert.True(p.ExitCode == 0, err);
                }
            }
            Assert.Equal(File.ReadAllText(Path.Combine(outs[0], ContentBuild.LockFile)), File.ReadAllText(Path.Combine(outs[1], ContentBuild.LockFile)));
            // The fixture ran only the animation and model steps, so its lock file is compared
            // with the full build on the animation lines alone.
            Assert.Equal(File.ReadAllText(Path.Combine(fx.Output, ContentBuild.LockFile)).Split('\n').Where(l => l.Contains("Animations", StringComparison.Ordinal)),
                File.ReadAllText(Path.Combine(outs[0], ContentBuild.LockFile)).Split('\n').Where(l => l.Contains("Animations", StringComparison.Ordinal)));
        }
        finally
        {
            // Each folder has its own try, so a failure on the first does not leave the second
            // behind.
            foreach (var o in outs) try { Directory.Delete(o, true); } catch (IOException) { }
        }
    }
}
