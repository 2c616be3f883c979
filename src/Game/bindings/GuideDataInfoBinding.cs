/*
 * Describes GuideDataInfo to the script state as one fluent chain: a constructor without
 * arguments, then variables that each pair a getter with a setter. Script reads and writes run
 * those lambdas on the instance itself, so no second copy of the step is kept here.
 */
using Game.Data;

namespace Game.Bindings;

/// <summary>One step of the tutorial guide, in the global module; <c>Skew</c> crosses as the scripts' Vector2.</summary>
public static class GuideDataInfoBinding
{
    /// <summary>
    /// The variable names are string literals, so renaming a C# property leaves the scripts' name
    /// as it was, and a changed literal breaks scripts using the old one. Setters assign the value
    /// directly, without a range or null check.
    /// </summary>
    public static void Register(ScriptState s) => s.Class<GuideDataInfo>(Profile.P16)
        .Ctor(Form.S(() => new GuideDataInfo()))
        .Text()
        .Var("GuideType", g => g.GuideType, (g, v) => g.GuideType = v)
        .Var("BtnIndex", g => g.BtnIndex, (g, v) => g.BtnIndex = v)
        .Var("TransparentMask", g => g.TransparentMask, (g, v) => g.TransparentMask = v)
        .Var("Block", g => g.Block, (g, v) => g.Block = v)
        .Var("Desc", g => g.Desc, (g, v) => g.Desc = v)
        .Var("NeedFinger", g => g.NeedFinger, (g, v) => g.NeedFinger = v)
        .Var("StoryId", g => g.StoryId, (g, v) => g.StoryId = v)
        .Var("DragId", g => g.DragId, (g, v) => g.DragId = v)
        .Var("EndId", g => g.EndId, (g, v) => g.EndId = v)
        .Var("NoClick", g => g.NoClick, (g, v) => g.NoClick = v)
        .Var("Role", g => g.Role, (g, v) => g.Role = v)
        .Var("RoleName", g => g.RoleName, (g, v) => g.RoleName = v)
        .Var("TalkText", g => g.TalkText, (g, v) => g.TalkText = v)
        .Var("Direction", g => g.Direction, (g, v) => g.Direction = v)
        .Var("HideOnEnd", g => g.HideOnEnd, (g, v) => g.HideOnEnd = v)
        .Var("VoiceIcon", g => g.VoiceIcon, (g, v) => g.VoiceIcon = v)
        .Var("Image", g => g.Image, (g, v) => g.Image = v)
        .Var("Skew", g => g.Skew, (g, v) => g.Skew = v)
        .End();
}
