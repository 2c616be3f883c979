/*
 * Two pitch lines, each built on a shared base that starts, times and shows them. The sealed
 * classes supply the cancel test, the trigger test, the lookup of scene parts and the stretching
 * to a given length. The two tests decide from match state in SFix or position units, while
 * showing and scaling work in floats on scene nodes. ShowNextPending has to find a record's parts
 * before ScaleLine can do anything with it, because ScaleLine returns at once while either strip
 * is missing.
 */
using System.Numerics;
using Game.Maths;

namespace Game.Match.Sim;

/// <summary>
/// The arc-and-arrow line from the owner to the opposing ball holder: it ends once that player no longer holds the
/// ball and fires, naming him, once the two are within 8 m (inclusive) after a grace of 1.6 s.
/// </summary>
public sealed class BallHolderLineEffect : PlayerLineEffect
{
    /// <summary>
    /// Handed to the base StartLine together with a target that may be null; the text says no
    /// opposing ball holder was found.
    /// </summary>
    public const string NoBallHolder = "没有找到对方持球者";
    public const ulong Grace = 1600;
    /// <summary>
    /// Part paths are matched exactly, case included: this effect's strips sit under "FX", the
    /// teammate line's under "Fx".
    /// </summary>
    public const string OuterStripPath = "FX/Anim/X_Plan";
    public const string InnerStripPath = "FX/Anim/X_Plan2";
    public const string ParticlesPath = "FX/Lizi";
    public const string ArcRootPath = "ArcRoot";
    public const string MainTexture = "_MainTex";

    /// <summary>
    /// Compared in the units of GetPositionVector, whole metres here, unlike the teammate line's
    /// band, which is in 1/10000 m.
    /// </summary>
    public static readonly SFix TriggerRange = (SFix)8;

    // Per 10 m of line: the strip's and the particles' x-scale, the texture repeats, the particles emitted.
    private const float StripWidthPerUnit = 0.28f;
    private const float ParticleWidthPerUnit = 0.209f;
    private const float TextureRepeatPerUnit = 7f;
    private const float ParticlesPerUnit = 28f;
    private const float UnitLength = 10f;

    /// <summary>
    /// In these four reused vectors only X follows the line's length and is overwritten by
    /// ScaleLine before use; the Y and Z parts are fixed and reach the scene as written here.
    /// </summary>
    private Vector3 arcOffset = new(10f, 0.1f, 0f);
    private Vector3 stripScale = new(0.28f, 0.1f, 0.1f);
    private Vector3 particleScale = new(0.209f, 0.2f, 0.2f);
    private Vector2 textureScale = new(5.6f, 1f);

    public BallHolderLineEffect(MatchPlayer owner, IMatchContext match, int alignedSnapshots = 0) : base(owner, match, alignedSnapshots)
    {
        // Runs after the base constructor, so these values replace whatever it assigned.
        lineCount = 0;
        graceMs = Grace;
    }

    /// <summary>The last strip scale, particle scale, texture scale and particles emitted of a shown line.</summary>
    public (Vector3 Strip, Vector3 Particles, Vector2 Texture, int Emitted, float ArcX) LastScale { get; private set; }

    /// <summary>A line to the ball holder target for durationMs; an empty or "0" name starts nothing.</summary>
    public void StartLine(string name, int durationMs, MatchPlayer? target) => StartLine(name, durationMs, target, NoBallHolder, namesTarget: true);

    /// <summary>
    /// Compares by reference, so a loose ball (no owner) ends the line just as a pass to another
    /// player does.
    /// </summary>
    protected override bool IsCancelled(LinkEffectRecord record) => !ReferenceEquals(record.lineTarget, match?.BallOwner);

    /// <summary>
    /// Leaves collider null even on success: StartLine passes namesTarget as true, so the collision
    /// names the record's lineTarget instead.
    /// </summary>
    protected override bool IsTriggered(LinkEffectRecord record, out MatchPlayer? collider)
    {
        collider = null;
        if (owner == null || record.lineTarget == null) return false;
        var d = owner.GetPositionVector().GetDistanceSquare(record.lineTarget.GetPositionVector());
        // Both sides are squared, which needs no root: the limit is 64, so a gap of exactly 8 m
        // fires and 8.1 m (65.61) does not.
        return d <= TriggerRange * TriggerRange;
    }

    public override VisualEffectRecord? ShowNextPending()
    {
        var shownNow = base.ShowNextPending();
        // Without a line record, its object or a scene that can show lines, the base's result goes
        // back unchanged and no parts are looked up.
        if (shownNow is not LinkEffectRecord r || r.transform == null || Scene is not ILineScene scene) return shownNow;
        var root = r.transform;
        ShowOwnParts(scene, root, "FX", "Fx");
        AttachStrips(scene, r, root, OuterStripPath, InnerStripPath);
        var lizi = RequirePart(scene, r, root, ParticlesPath);
        r.particles = lizi == null ? null : scene.Particles(lizi);
        r.arcRoot = RequirePart(scene, r, root, ArcRootPath);
        if (r.arcRoot != null)
        {
            r.arcPivot = RequirePart(scene, r, r.arcRoot, "Root");
            r.arc = RequirePart(scene, r, r.arcRoot, "Arc");
            r.arrow = RequirePart(scene, r, r.arcRoot, "Arrow");
            // The arc starts hidden; its parts are stored first so that later steps can reach them
            // through the record.
            Scene!.SetActive(r.arcRoot, false);
        }
        return r;
    }

    /// <summary>
    /// For d = 8, a is 0.8: strip x 0.224, particle x 0.1672, 5.6 texture repeats, and 22.4 cut to
    /// 22 particles. Under about 0.36 m the count is 0.
    /// </summary>
    protected override void ScaleLine(LinkEffectRecord record, float d)
    {
        if (record.outerStrip == null || record.innerStrip == null || Scene is not ILineScene scene) return;
        float a = d / UnitLength;
        stripScale.X = StripWidthPerUnit * a;
        particleScale.X = ParticleWidthPerUnit * a;
        scene.SetLocalScale(record.outerStrip, stripScale.X, stripScale.Y, stripScale.Z);
        scene.SetLocalScale(record.innerStrip, stripScale.X, stripScale.Y, stripScale.Z);
        if (record.particles != null)
            scene.SetLocalScale(scene.ParticleNode(record.particles), particleScale.X, particleScale.Y, particleScale.Z);
        textureScale.X = a * TextureRepeatPerUnit;
        if (record.outerMaterial != null) scene.SetTextureScale(record.outerMaterial, MainTexture, textureScale.X, textureScale.Y);
        if (record.innerMaterial != null) scene.SetTextureScale(record.innerMaterial, MainTexture, textureScale.X, textureScale.Y);
        int emitted = (int)(a * ParticlesPerUnit);
        if (record.particles != null) scene.Emit(record.particles, emitted);
        // The pivot moves by the full length d, not by the ratio a.
        arcOffset.X = d;
        if (record.arcPivot != null) scene.SetLocalPosition(record.arcPivot, arcOffset.X, arcOffset.Y, arcOffset.Z);
        LastScale = (stripScale, particleScale, textureScale, emitted, arcOffset.X);
    }
}

/// <summary>
/// The strip between the owner and a teammate: it ends as soon as the owner's team attacks and fires, naming the
/// opposing ball holder, once that player stands inside a 0.8 m band around the segment, after a grace of 0.8 s.
/// </summary>
public sealed class TeammateLineEffect : PlayerLineEffect
{
    public const string NoTeammate = "沒有找到合适的队友";
    public const ulong Grace = 800;
    public const string OuterStripPath = "Fx/Anim/X_Plan";
    public const string InnerStripPath = "Fx/Anim/X_Plan2";
    public const string MainTexture = "_MainTex";
    /// <summary>
    /// Scales the inner strip's material, while the outer one uses the main texture.
    /// </summary>
    public const string NoiseTexture = "_NoiseTex";

    /// <summary>Half-width of the trigger band in position units (0.8 m).</summary>
    public static readonly SFix BandHalfWidth = SFix.kDotEight * 10000;

    private const float StripWidthPerUnit = 0.28f;
    private const float MainTextureRepeatPerUnit = 5.6f;
    private const float NoiseTextureRepeatPerUnit = 1.4f;
    private const float UnitLength = 10f;

    private Vector3 stripScale = new(0.28f, 0.1f, 0.1f);
    private Vector3 innerStripScale = new(0.28f, 0.08f, 0.08f);
    private Vector2 mainTextureScale = new(5.6f, 1f);
    private Vector2 noiseTextureScale = new(1.4f, 1f);

    public TeammateLineEffect(MatchPlayer owner, IMatchContext match, int alignedSnapshots = 0) : base(owner, match, alignedSnapshots)
    {
        lineCount = 0;
        graceMs = Grace;
    }

    /// <summary>
    /// Written at the end of ScaleLine, so a call that returned early leaves the previous values.
    /// </summary>
    public (Vector3 Strip, Vector3 Inner, Vector2 Main, Vector2 Noise) LastScale { get; private set; }

    /// <summary>A line to the teammate target for durationMs; an empty or "0" name starts nothing.</summary>
    public void StartLine(string name, int durationMs, MatchPlayer? target) => StartLine(name, durationMs, target, NoTeammate, namesTarget: false);

    /// <summary>
    /// Without an owner the line is not cancelled here.
    /// </summary>
    protected override bool IsCancelled(LinkEffectRecord record) => owner?.GetTeam().IsAttacking() ?? false;

    protected override bool IsTriggered(LinkEffectRecord record, out MatchPlayer? collider)
    {
        collider = null;
        if (match == null || owner == null || record.lineTarget == null) return false;
        var holder = match.BallOwner as MatchPlayer;
        var possessor = match.TeamBallOwner;
        // Fires only while the ball's holder and the team ball owner are the same player; a loose
        // ball gives false.
        if (holder == null || possessor == null || !ReferenceEquals(holder, possessor)) return false;
        if (holder.GetTeamIndex() == owner.GetTeamIndex()) return false;
        // Set before the band test, so collider can be non-null when the result is false; go by
        // the return value.
        collider = holder;
        return SkillUtil.PointInBand(holder.GetPosition(), owner.GetPosition(), record.lineTarget.GetPosition(), BandHalfWidth);
    }

    public override VisualEffectRecord? ShowNextPending()
    {
        var shownNow = base.ShowNextPending();
        if (shownNow is not LinkEffectRecord r || r.transform == null || Scene is not ILineScene scene) return shownNow;
        ShowOwnParts(scene, r.transform, "Fx", "FX");
        AttachStrips(scene, r, r.transform, OuterStripPath, InnerStripPath);
        return r;
    }

    /// <summary>
    /// Both strips share the x-scale but keep their own thickness. For d = 5, a is 0.5: strip x
    /// 0.14, 2.8 main repeats and 0.7 noise repeats.
    /// </summary>
    protected override void ScaleLine(LinkEffectRecord record, float d)
    {
        if (record.outerStrip == null || record.innerStrip == null || Scene is not ILineScene scene) return;
        float a = d / UnitLength;
        float s = StripWidthPerUnit * a;
        stripScale.X = s;
        innerStripScale.X = s;
        scene.SetLocalScale(record.outerStrip, stripScale.X, stripScale.Y, stripScale.Z);
        scene.SetLocalScale(record.innerStrip, innerStripScale.X, innerStripScale.Y, innerStripScale.Z);
        mainTextureScale.X = a * MainTextureRepeatPerUnit;
        noiseTextureScale.X = a * NoiseTextureRepeatPerUnit;
        if (record.outerMaterial != null) scene.SetTextureScale(record.outerMaterial, MainTexture, mainTextureScale.X, mainTextureScale.Y);
        if (record.innerMaterial != null) scene.SetTextureScale(record.innerMaterial, NoiseTexture, noiseTextureScale.X, noiseTextureScale.Y);
        LastScale = (stripScale, innerStripScale, mainTextureScale, noiseTextureScale);
    }
}
