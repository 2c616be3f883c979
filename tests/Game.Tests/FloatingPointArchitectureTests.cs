using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Game.Tests;

/// <summary>
/// Two machines must step a match to the same bits. IEEE 754 fixes the result of + − × ÷, square root and the
/// conversions, but not of the maths library's functions (sine, power, logarithm …): their last bit may differ
/// between two machines' libraries. So no simulation code calls one, and floating point is used in the
/// simulation only where listed below, each with its reason.
/// </summary>
public class FloatingPointArchitectureTests
{
    // Functions whose result is the maths library's own rounding. Left out on purpose, as IEEE 754 gives each the
    // one correctly rounded result on every machine: Sqrt, Abs, Min, Max, Clamp, Floor, Ceiling, Round, Truncate,
    // CopySign, FusedMultiplyAdd, ScaleB, BitIncrement, BitDecrement, IEEERemainder. The estimates are in: they
    // differ between processors by design.
    private static readonly HashSet<string> LibraryFunctions =
    [
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos",
        "Sinh", "Cosh", "Tanh", "Asinh", "Acosh", "Atanh",
        "SinPi", "CosPi", "TanPi", "AsinPi", "AcosPi", "AtanPi", "Atan2Pi", "SinCosPi",
        "Pow", "Exp", "Exp2", "Exp10", "ExpM1", "Exp2M1", "Exp10M1",
        "Log", "Log2", "Log10", "LogP1", "Log2P1", "Log10P1", "ILogB",
        "Cbrt", "RootN", "Hypot", "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    ];

    // The scalar maths types, whose methods of those names are the library's.
    private static readonly Type[] ScalarMaths = [typeof(Math), typeof(MathF), typeof(double), typeof(float), typeof(Half), typeof(NFloat)];

    // The engine-side float types: values made of single floats.
    private static readonly Type[] FloatValues =
    [
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Matrix3x2), typeof(Matrix4x4), typeof(Plane),
        typeof(Engine.Maths.Color),
    ];

    // Presentation code beside the simulation that calls a library function; the step never calls it.
    private static readonly Dictionary<string, string> LibraryCallsAllowed = new(StringComparer.Ordinal)
    {
        ["Game.Maths.SQuaternion.ToEulerAngles"] = "the single-float angles (atan2, asin) place a shown transform; the step turns with the SFix angles of the same name",
        ["Game.Match.Sim.SMathUtil.EaseBlendFloat"] = "the pose's eased weights; the step eases with EaseBlend in SFix",
        ["Game.Match.Sim.MatchEffects..cctor"] = "the identity rotation of a spawned effect, a shown object",
    };

    // Every use of floating point in simulation code, by type or member, with its reason.
    private static readonly Dictionary<string, string> FloatUsesAllowed = new(StringComparer.Ordinal)
    {
        // The boundary with the engine: values cross it through the fixed conversions, exact by IEEE 754 (a float
        // to SFix is value × 65536 truncated, SFix to float the raw rounded to nearest then × 2^-16; the raw
        // vectors divide by 10000 in single precision). What enters the step crosses once, at set-up.
        ["Game.Maths.SFix.op_Explicit"] = "the two conversions between SFix and a single float",
        ["Game.Maths.SVector3..ctor"] = "from an engine vector, axes swapped, through the float to SFix rule",
        ["Game.Maths.SVector3.ToVec3"] = "to an engine vector for a display",
        ["Game.Maths.SVector3.RevertToVec3"] = "to an engine vector placing a model in the scene",
        ["Game.Maths.SQuaternion..ctor"] = "from an engine rotation, through the float to SFix rule",
        ["Game.Maths.SQuaternion.ToEulerAngles"] = "the single-float angles of a shown transform (see the library calls)",
        ["Game.Match.Sim.SRawVector3..ctor"] = "from an engine vector: each component × 10000 in single precision, truncated",
        ["Game.Match.Sim.SRawVector3.FloatToLong"] = "that truncation, saturating, NaN to 0",
        ["Game.Match.Sim.SRawVector3.ToVec3"] = "to an engine vector for a display",
        ["Game.Match.Sim.SRawVector3.RevertToVec3"] = "to an engine vector placing a model in the scene",
        ["Game.Match.Sim.GameLog.LogVector"] = "writes an engine vector to the log",

        // Floats of the configuration file, each read from its four bytes.
        ["Config.TableReader.ReadFloat"] = "a float field is its four bytes, reinterpreted",
        ["Config.ConfigSchemaInfo.Build"] = "the schema's accessors of the float fields below",
        ["Config.MatchDefineDefine"] = "the goal's width, height and depth; they enter the step once, through the float to SFix rule (SetMatchDefine)",
        ["Game.Match.Sim.MatchSetting.SetMatchDefine"] = "takes the goal's sizes through FloatLength",
        ["Game.Match.Sim.MatchSetting.FloatLength"] = "a float length to SFix, × 10000 in fixed point, truncated: 7.32 gives 73199",
        ["Config.MatchStatisticsDefine"] = "the weights of the match rating",

        // The match rating: single-precision arithmetic by its rule (+ − × ÷ only, exact by IEEE 754). It is
        // worked out at the final whistle for the report and the scripts; no step reads it.
        ["Game.Match.Sim.SimTables.ratingWeights"] = "the rating weights by row",
        ["Game.Match.Sim.SimTables.ResetRatingWeights"] = "the rating weights by row",
        ["Game.Match.Sim.SimTables.LoadRatingWeights"] = "the rating weights by row",
        ["Game.Match.Sim.SimTables.Win"] = "a rating weight",
        ["Game.Match.Sim.SimTables.Min"] = "a rating bound",
        ["Game.Match.Sim.SimTables.Max"] = "a rating bound",
        ["Game.Match.Sim.SimTables.Lower"] = "the rating's single-precision minimum",
        ["Game.Match.Sim.SimTables.Higher"] = "the rating's single-precision maximum",
        ["Game.Match.Sim.SimTables.Limit"] = "the rating's single-precision clamp",
        ["Game.Match.Sim.SimTables.RatePlayer"] = "the match rating itself",
        ["Game.Match.Sim.SimTables..cctor"] = "the rating weights' defaults and the guide tip's colour",
        ["Game.Data.TeamData.PlayerMatchRating"] = "hands over a player's rating",
        ["Game.Data.TeamData.GameOver"] = "keeps the best rating of the side",
        ["Game.Data.TeamData.MvpScore"] = "the best rating of the side, a float of the record",
        ["Game.Data.TeamData.Reset"] = "clears that rating",
        ["Game.Data.PlayerData.Socre"] = "the player's rating, a float of the record the scripts read and write",
        ["Game.Data.PlayerData.SetScore"] = "writes that rating",
        ["Game.Data.PlayerData.Reset"] = "clears that rating",

        // Values the scripts read: a number in Lua is a double.
        ["Game.Data.PlayerData.GetFatigues"] = "the stamina as a float, for the scripts",
        ["Game.Data.PlayerData.GetMaxStamina"] = "the stamina's maximum as a float rounded up, for the scripts (exact: a ceiling)",
        ["Game.Data.ScriptTableReader.ToInt"] = "a script number to an int: halves to even, exact",
        ["Game.Data.ScriptTableReader.Text"] = "a script number as text",
        ["Game.Data.ScriptTableReader.Colour"] = "a colour from its script text",
        ["Game.Data.ScriptTableReader.KindOf"] = "names a script value's kind in an error",
        ["Game.Data.ScriptPairs.Of"] = "orders a script table's number keys",
        ["Game.Data.TeamData..ctor"] = "reads a team from a script table",
        ["Game.Data.TeamData.SetTeamShirtPool"] = "script numbers to shirt ids: halves to even, exact",
        ["Game.Match.Sim.MatchSetting.ToInt32"] = "a script number to an int: halves to even, exact",
        ["Game.Match.Sim.MatchSetting.Truth"] = "a script value's truth: a number is true when not 0",
        ["Game.Match.Sim.MatchSetting.IntValues"] = "a script list of numbers to ints",
        ["Game.Match.Sim.MatchSetting.InitTacticRoutineGroupAddParam"] = "a script list of numbers to ints",

        // The decisions' one float: a double product against an integer, exact enough by IEEE 754 and the same on
        // every machine.
        ["Game.Match.Sim.DecisionUtil.SearchInterception"] = "a ball counts as playable in the air below 1.05 × the player's height, compared in double precision",

        // Presentation beside the simulation: colours, sizes, positions and times of what is shown or heard. The
        // step reads none of it.
        ["Game.Data.ColorConst"] = "named colours of texts and effects",
        ["Game.Data.GameDefines..cctor"] = "the ball model's shown scales",
        ["Game.Data.GameDefines.kBallNormalScale"] = "the ball model's shown scale",
        ["Game.Data.GameDefines.kBallCloseScale"] = "the ball model's shown scale near the camera",
        ["Game.Data.GuideDataInfo.Skew"] = "the guide arrow's shown skew",
        ["Game.Data.PlayerData..ctor"] = "the skin colour's default",
        ["Game.Data.PlayerData.Skincolor"] = "the skin colour",
        ["Game.Data.TeamData.ShirtColor"] = "a kit colour",
        ["Game.Data.TeamData.ShirtNoColor"] = "a kit colour",
        ["Game.Data.TeamData.KeeperShirtNoColor"] = "a kit colour",
        ["Game.Data.TeamData.SetTeamShirtData"] = "the kit colours",
        ["Game.Match.Sim.MatchSetting..cctor"] = "the on-screen joystick's radii",
        ["Game.Match.Sim.MatchSetting.JoyStickInputRadius"] = "the on-screen joystick's input radii",
        ["Game.Match.Sim.MatchSetting.JoyStickDragRadius"] = "the on-screen joystick's drag radii",
        ["Game.Match.Sim.MatchSetting..ctor"] = "the HUD's label positions",
        ["Game.Match.Sim.MatchSetting.BarPos"] = "a HUD label position",
        ["Game.Match.Sim.MatchSetting.NamePos"] = "a HUD label position",
        ["Game.Match.Sim.MatchSetting.OppoBarPos"] = "a HUD label position",
        ["Game.Match.Sim.MatchSetting.OppoNamePos"] = "a HUD label position",
        ["Game.Match.Sim.MatchSetting.TagPos"] = "a HUD label position",
        ["Game.Match.Sim.MatchSetting.SetUiVolume"] = "the interface's sound volume",
        ["Game.Match.Sim.IBallView"] = "the shown ball: its position, kick sound and after-image",
        ["Game.Match.Sim.Ball.GetPositionVector3"] = "the shown ball's position",
        ["Game.Match.Sim.Ball.PlayAudio"] = "the kick sound's volume",
        ["Game.Match.Sim.Ball.SetBallTouchState"] = "the after-image's interval",
        ["Game.Match.Sim.IHeadBarRoot"] = "where the head bars are drawn",
        ["Game.Match.Sim.IHeadBarWidget"] = "the head bar's fractions",
        ["Game.Match.Sim.IHudNode"] = "a HUD node's position",
        ["Game.Match.Sim.IHudWidget"] = "a HUD text's position and alpha",
        ["Game.Match.Sim.IHumanoidView"] = "the shown player's aim line and head bar anchor",
        ["Game.Match.Sim.ILineScene"] = "the line effects' scene transforms",
        ["Game.Match.Sim.PlayerHeadBar"] = "the head bar over a player: positions, alphas and bar fractions",
        ["Game.Match.Sim.BallHolderLineEffect"] = "a line effect's shown scale",
        ["Game.Match.Sim.TeammateLineEffect"] = "a line effect's shown scale",
        ["Game.Match.Sim.PlayerLineEffect"] = "a line effect's shown scale and turn",
        ["Game.Match.Sim.TacticLineDisplay"] = "a line effect's shown scale",
        ["Game.Match.Sim.MatchEffects"] = "a spawned effect's position, rotation and scale",
        ["Game.Match.Sim.MatchPlayer.Put2D"] = "the player's overlay: the aim line",
        ["Game.Match.Sim.MatchPlayer.Hide2D"] = "the player's overlay: the aim line",
        ["Game.Match.Sim.MatchPlayer.AimLineDegrees"] = "the aim line's shown turn",
        ["Game.Match.Sim.MatchPlayer.GetSkillColor"] = "a skill's colour",
        ["Game.Match.Sim.MatchPlayer.Game.Match.Sim.IBallPlayer.ShowDrain"] = "the stamina text's colour",
        ["Game.Match.Sim.PitchActor.aimLineLength"] = "the aim line indicator's length, a float of the actor",
        ["Game.Match.Sim.PitchActor.GetAimLineLength"] = "the aim line indicator's length",
        ["Game.Match.Sim.PitchActor.SetAimLineLength"] = "the aim line indicator's length",
        ["Game.Match.Sim.PitchActor..ctor"] = "the aim line indicator's length at first",
        ["Game.Match.Sim.UserBrain.Reset"] = "clears the aim line indicator's length",
        ["Game.Match.Sim.SkillLogic.GetCooldownFraction"] = "the cooldown left as a fraction, for the HUD and the head bar",
        ["Game.Match.Sim.SkillLogic..ctor"] = "a skill's colour",
        ["Game.Match.Sim.SkillLogic.color"] = "a skill's colour",
        ["Game.Match.Sim.SkillLogic.SkillColor"] = "a skill's colour",
        ["Game.Match.Sim.SkillLogic.ApplyRow"] = "a skill's colour on its stamina text",
        ["Game.Match.Sim.SkillLogic.ApplyThroughHeadBar"] = "a skill's colour on its stamina text",
        ["Game.Match.Sim.SkillLogic.ShowSkillName"] = "a skill's colour on its name",
        ["Game.Match.Sim.SkillActionDef.color"] = "an effect's colour",
        ["Game.Match.Sim.SkillCondition.colour"] = "an effect's colour",
        ["Game.Match.Sim.VisualEffectRecord.color"] = "an effect's colour",
        ["Game.Match.Sim.SkillEventReader.ParseColour"] = "an effect's colour from its definition",
        ["Game.Match.Sim.SkillEventReader.ReadAction"] = "an effect's colour from its definition",
        ["Game.Match.Sim.SkillEventReader.ReadCondition"] = "an effect's colour from its definition",
        ["Game.Match.Sim.SimTables.GuideTipColor"] = "the guide tip's colour",
        ["Game.Match.Sim.SMathUtil.EaseBlendFloat"] = "the pose's eased weights (see the library calls)",
    };

    [Fact]
    public void SimulationCodeCallsNoMathsLibraryFunction()
    {
        var calls = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var memo = new Dictionary<MethodBase, string?>();
        foreach (var type in SimulationTypes())
            foreach (var m in Methods(type))
                if (LibraryCall(m, memo, 0) is { } path) calls.TryAdd(Key(m), path);
        var offenders = calls.Where(c => !LibraryCallsAllowed.ContainsKey(c.Key)).Select(c => $"{c.Key} calls {c.Value}").ToList();
        Assert.True(offenders.Count == 0, "simulation code calls a maths library function: " + string.Join("; ", offenders));
        var stale = LibraryCallsAllowed.Keys.Where(k => !calls.ContainsKey(k)).ToList();
        Assert.True(stale.Count == 0, "listed but calling no library function: " + string.Join(", ", stale));
    }

    [Fact]
    public void SimulationCodeUsesFloatingPointOnlyWhereListed()
    {
        var found = Uses().Select(u => u.Key).ToHashSet(StringComparer.Ordinal);
        var unlisted = found.Where(k => !FloatUsesAllowed.Keys.Any(a => Covers(a, k))).Order(StringComparer.Ordinal).ToList();
        Assert.True(unlisted.Count == 0, "floating point in simulation code, not listed: " + string.Join(", ", unlisted));
        var stale = FloatUsesAllowed.Keys.Where(a => !found.Any(k => Covers(a, k))).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "listed but no longer using floating point: " + string.Join(", ", stale));
    }

    // An entry names a member, or a whole type with its nested types.
    private static bool Covers(string entry, string key)
        => key == entry || key.StartsWith(entry + ".", StringComparison.Ordinal) || key.StartsWith(entry + "+", StringComparison.Ordinal);

    private static IEnumerable<Type> SimulationTypes()
        => typeof(Game.Maths.SFix).Assembly.GetTypes().Where(ArchitectureTests.IsSimulation);

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static IEnumerable<MethodBase> Methods(Type type)
        => type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared));

    /// <summary>Each member of simulation code that uses floating point, under its key.</summary>
    private static IEnumerable<(string Key, MemberInfo Member)> Uses()
    {
        foreach (var type in SimulationTypes())
        {
            // A closure's captures and cached lambdas are counted in the methods that use them.
            if (!type.IsDefined(typeof(CompilerGeneratedAttribute), false))
                foreach (var f in type.GetFields(Declared))
                    if (IsFloat(f.FieldType)) yield return (Key(f), f);
            foreach (var m in Methods(type))
                if (UsesFloat(m)) yield return (Key(m), m);
        }
    }

    private static bool IsFloat(Type? t)
    {
        if (t == null) return false;
        if (t.HasElementType) return IsFloat(t.GetElementType());
        if (t.IsGenericType && !t.IsGenericTypeDefinition && t.GetGenericArguments().Any(IsFloat)) return true;
        return t == typeof(float) || t == typeof(double) || FloatValues.Contains(t);
    }

    private static bool SignatureIsFloat(MethodBase m)
        => (m is MethodInfo mi && IsFloat(mi.ReturnType)) || m.GetParameters().Any(p => IsFloat(p.ParameterType));

    private static bool UsesFloat(MethodBase m)
    {
        if (SignatureIsFloat(m)) return true;
        MethodBody? body;
        try { body = m.GetMethodBody(); }
        catch (Exception) { return false; }
        if (body == null) return false;
        if (body.LocalVariables.Any(l => IsFloat(l.LocalType))) return true;
        foreach (var (op, member) in MethodBodies.Instructions(m))
        {
            if (op.Name is "ldc.r4" or "ldc.r8" or "conv.r4" or "conv.r8" or "conv.r.un") return true;
            if (member is FieldInfo f && IsFloat(f.FieldType)) return true;
            if (member is MethodBase mb && (SignatureIsFloat(mb) || IsFloat(mb.DeclaringType))) return true;
            if (member is Type t && IsFloat(t)) return true;
        }
        return false;
    }

    private static bool IsLibraryFunction(MethodBase m)
    {
        var t = m.DeclaringType;
        if (t == null || !LibraryFunctions.Contains(m.Name)) return false;
        if (ScalarMaths.Contains(t)) return true;
        // the vector forms of the same functions (not the integer ones such as BitOperations.Log2)
        return t.Namespace is "System.Numerics" or "System.Runtime.Intrinsics" && SignatureIsFloat(m);
    }

    private static bool IsRotationBuilder(MethodBase m)
        => m.DeclaringType?.Namespace == "System.Numerics" && FloatValues.Contains(m.DeclaringType)
            && (m.Name.Contains("Rotation", StringComparison.Ordinal) || m.Name.Contains("AxisAngle", StringComparison.Ordinal)
                || m.Name.Contains("YawPitchRoll", StringComparison.Ordinal) || m.Name.Contains("Slerp", StringComparison.Ordinal)
                || m.Name.Contains("FieldOfView", StringComparison.Ordinal));

    /// <summary>
    /// The first library function a method reaches, directly or through the engine's maths helpers (thin
    /// wrappers of the library), as "A.B → Math.Sin"; null for none. Like the engine test, the scan stops at
    /// the other layers the simulation calls (the humanoid bodies, the presentation): they are not simulation code.
    /// </summary>
    private static string? LibraryCall(MethodBase m, Dictionary<MethodBase, string?> memo, int depth)
    {
        if (memo.TryGetValue(m, out var known)) return known;
        memo[m] = null;
        string? found = null;
        foreach (var (_, member) in MethodBodies.Instructions(m))
        {
            if (member is not MethodBase callee) continue;
            if (IsLibraryFunction(callee) || IsRotationBuilder(callee))
            {
                found = $"{callee.DeclaringType!.Name}.{callee.Name}";
                break;
            }
            var owner = callee.DeclaringType;
            if (owner?.Namespace == "Engine.Maths" && depth < 8 && LibraryCall(callee, memo, depth + 1) is { } via)
            {
                found = $"{owner.FullName}.{callee.Name} → {via}";
                break;
            }
        }
        memo[m] = found;
        return found;
    }

    /// <summary>
    /// "Namespace.Type.Member" of a member as written in the source: a lambda, local function, iterator or
    /// closure counts as the member it is written in, an accessor or backing field as its property.
    /// </summary>
    private static string Key(MemberInfo member)
    {
        var type = member.DeclaringType!;
        string? name = Written(member.Name);
        while (type.IsDefined(typeof(CompilerGeneratedAttribute), false) && type.DeclaringType != null)
        {
            name ??= Written(type.Name);
            type = type.DeclaringType;
        }
        name ??= member.Name;
        if (member is MethodInfo { IsSpecialName: true } && (name.StartsWith("get_", StringComparison.Ordinal) || name.StartsWith("set_", StringComparison.Ordinal)))
            name = name[4..];
        return type.FullName + "." + name;
    }

    // "<Build>b__4_296" is written in Build, "<Socre>k__BackingField" is Socre; other names are their own.
    private static string? Written(string name)
    {
        if (!name.StartsWith('<')) return null;
        int end = name.IndexOf('>', StringComparison.Ordinal);
        return end > 1 ? name[1..end] : null;
    }
}
