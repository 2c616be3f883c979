/*
 * Builds the trail effect, the config and the shaders from the real content into a temporary
 * folder, loads the shipped prefab from there and runs it on a body. This ties the build steps to
 * the runtime: the prefab must carry an IMotionTrail, and its pooled children must draw with the
 * snapshot shader and its fade property.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Game.Cinematics.Effects;
using Game.Match.Presentation;
using Game.Match.Sim;
using Game.Tests.Content;
using Tools;
using Tools.ConfigTables;

namespace Game.Tests.Cinematics.Effects;

public sealed class TrailContentTests
{
    [Fact]
    public void The_shipped_trail_effect_is_a_match_emitter_whose_snapshots_draw_in_the_snapshot_shader()
    {
        // The random part of the name keeps parallel runs from sharing a folder.
        string output = Path.Combine(Path.GetTempPath(), "trail-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBuild.Run(AnimationContentFixture.FindContent(), output, steps: [new ConfigContentStep(), new EffectStep(), new ShaderStep()]);
            using var ctx = EffectRig.Headless();
            // Loaded before the prefab, whose material is checked below for its shader and that
            // shader's properties.
            Shader.LoadFolder(Path.Combine(output, "Resources", "Shaders"));
            var store = new ContentStore(Path.Combine(output, "Resources"));
            var prefab = store.Load<Prefab>(MatchEffects.EffectFolder + "/" + EffectPresenter.TrailEffect);
            Assert.NotNull(prefab);
            var fx = EngineObject.Instantiate(prefab);
            var trail = fx.GetComponent<IMotionTrail>();
            Assert.NotNull(trail);
            var body = EffectRig.Body("runner", new Vector3(2, 0, 0));
            trail.SetTarget(body.Node);
            trail.StartTrail();
            // No frame has run yet: the first snapshot is taken inside StartTrail. The stop below
            // hides it at once, which is how the match emitter behaves.
            var first = fx.Children[0];
            Assert.True(first.ActiveSelf);
            var material = first.GetComponent<MeshRenderer>()!.Material!;
            Assert.Equal(EffectShaders.TrailSnapshot, material.Shader?.Name);
            Assert.True(material.HasProperty("_Fade"));
            Assert.True(material.IsTransparent);
            Assert.Equal(new Vector3(2, 0, 0), first.Position);
            trail.StopTrail();
            Assert.False(first.ActiveSelf);

            // Every shipped shader description reads back.
            Assert.All(Directory.GetFiles(Path.Combine(output, "Resources", "Shaders")), f => Shader.Parse(File.ReadAllText(f), Path.GetFileName(f)));
        }
        finally
        {
            // The build may fail before the folder exists, and a delete that throws here would
            // hide the real error.
            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        }
    }
}
