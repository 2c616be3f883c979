using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Engine.Widgets;
using Game.Match.Players.Anim;
using Game.Match.Sim;
using Label = Engine.Widgets.TextWidget;

namespace Game.Framework.Hud;

/// <summary>A template instance that lacks a node or component its widget class binds.</summary>
public sealed class HudTemplateException(string message) : Exception(message);

/// <summary>
/// A HUD widget of the match: an instance of its kind's template and the nodes of it the widget sets, bound once
/// when the pool makes it. The main text and the animation are optional.
/// </summary>
public class HudWidget : IHudWidget
{
    public Node root = null!;
    public Label? text;
    public ClipPlayer? animation;

    public virtual void Reset()
    {
        if (text != null) text.Text = "";
        animation?.Stop();
    }

    public void SetRootPosition(float x, float y) => root.LocalPosition = new Vector3(x, y, 0f);

    public void SetTextAlpha(float alpha)
    {
        if (text != null) text.Color = text.Color.WithAlpha(alpha);
    }

    public virtual void SetIconAlpha(float alpha) { }

    /// <summary>The widget class of a kind, bound to a fresh instance of its template.</summary>
    public static HudWidget Bind(HeadWidgetType kind, Node instance) => kind switch
    {
        HeadWidgetType.HeadBar => new HeadBarWidget(instance),
        HeadWidgetType.HeadBarTips => TipWidget.ValueTip(instance),
        HeadWidgetType.UISkillText => TipWidget.SkillTip(instance),
        HeadWidgetType.PerfectTips => new TextTipWidget(instance, "Text", withAnimation: false),
        HeadWidgetType.UITechText or HeadWidgetType.UIMiniText => new TextTipWidget(instance, "Talent", withAnimation: true),
        HeadWidgetType.UIStrategy => new StrategyWidget(instance),
        _ => throw new HudTemplateException($"no widget class for kind {kind}"),
    };

    // ---- binding ----

    protected static Node Child(Node root, string path) =>
        root.Find(path) ?? throw new HudTemplateException($"template '{root.Name}' has no node '{path}'");

    protected static T Part<T>(Node root, string path) where T : Component =>
        (path.Length == 0 ? root : Child(root, path)).GetComponent<T>()
        ?? throw new HudTemplateException($"template '{root.Name}': node '{(path.Length == 0 ? "." : path)}' has no {typeof(T).Name}");

    /// <summary>"+5", "0", "-3" and the like, made once: a tip shows them every few frames.</summary>
    protected static string Number(int value, bool signed)
    {
        const int Range = 999;
        if (value is < -Range or > Range) return signed && value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
        var table = signed ? SignedNumbers : PlainNumbers;
        return table[value + Range] ??= signed && value > 0 ? "+" + value.ToString(CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly string?[] SignedNumbers = new string?[1999];
    private static readonly string?[] PlainNumbers = new string?[1999];
}

/// <summary>The bar over a player: name, caution text, the two stamina layers, cool-down, charge, buff counters and tag.</summary>
public sealed class HeadBarWidget : HudWidget, IHeadBarWidget
{
    public readonly Label cautionText;
    public readonly Node barGroup;
    public readonly SliderWidget mainBar;
    public readonly ImageWidget mainBarFill;
    public readonly SliderWidget trailingBar;
    public readonly SliderWidget coolDownBar;
    public readonly Node skillBadge;
    public readonly ImageWidget skillIcon;
    public readonly SliderWidget chargeBar;
    public readonly Node buffGroup;
    public readonly Node buffBadge;
    public readonly Label buffText;
    public readonly Node debuffBadge;
    public readonly Label debuffText;
    public readonly ImageWidget tagImage;
    public readonly ImageWidget[] tagSprites = new ImageWidget[4];
    public readonly ImageWidget[] barSprites = new ImageWidget[2];

    /// <summary>The skill icon of a name (the match view's icons); none keeps the template's.</summary>
    public Func<string, UiSprite?>? SkillIcons { get; set; }

    public HeadBarWidget(Node instance)
    {
        root = instance;
        text = Part<Label>(instance, "Name");
        animation = instance.GetComponent<ClipPlayer>();
        cautionText = Part<Label>(instance, "CautionTips");
        barGroup = Child(instance, "SliderGroup");
        mainBar = Part<SliderWidget>(barGroup, "Slider");
        mainBar.MaxValue = 1f;
        mainBarFill = Part<ImageWidget>(mainBar.Node, "Fill Area/Fill");
        trailingBar = Part<SliderWidget>(barGroup, "SliderSlow");
        coolDownBar = Part<SliderWidget>(instance, "ColdDown");
        coolDownBar.MaxValue = 1f;
        coolDownBar.Node.SetActive(false);
        skillBadge = Child(coolDownBar.Node, "SkillBg");
        skillBadge.SetActive(false);
        skillIcon = Part<ImageWidget>(skillBadge, "SkillIcon");
        chargeBar = Part<SliderWidget>(instance, "StorageBar");
        chargeBar.MaxValue = 1f;
        chargeBar.Node.SetActive(false);
        buffGroup = Child(barGroup, "BuffGroup");
        buffGroup.SetActive(true);
        buffBadge = Child(buffGroup, "buff");
        buffBadge.SetActive(false);
        buffText = Part<Label>(buffBadge, "Text");
        debuffBadge = Child(buffGroup, "debuff");
        debuffBadge.SetActive(false);
        debuffText = Part<Label>(debuffBadge, "Text");
        tagImage = Part<ImageWidget>(instance, "Tag");
        for (int i = 0; i < tagSprites.Length; i++) tagSprites[i] = Part<ImageWidget>(instance, "TextureRoot/Tag" + (i + 1).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < barSprites.Length; i++) barSprites[i] = Part<ImageWidget>(instance, "TextureRoot/Bar_" + (i + 1).ToString(CultureInfo.InvariantCulture));
    }

    public bool HasAnimation => animation != null;

    public void PlayClip(string clip)
    {
        if (animation == null) return;
        animation.Stop();
        animation.Play(clip);
    }

    /// <summary>The front layer draws its fill image to the value (the slider itself draws nothing of its own).</summary>
    public void SetBars(float front, float back)
    {
        mainBar.Value = front;
        mainBarFill.FillAmount = mainBar.NormalizedValue;
        trailingBar.Value = back * trailingBar.MaxValue;
    }

    public void SetFillSprite(int index)
    {
        if ((uint)index >= (uint)barSprites.Length) return;
        Copy(barSprites[index], mainBarFill);
    }

    public void SetTagSprite(int index)
    {
        if ((uint)index >= (uint)tagSprites.Length) return;
        Copy(tagSprites[index], tagImage);
    }

    public void ShowCharge(bool shown, float value)
    {
        chargeBar.Node.SetActive(shown);
        if (shown) chargeBar.Value = value;
    }

    public void ShowSkill(bool shown, float value)
    {
        coolDownBar.Node.SetActive(shown);
        if (shown) coolDownBar.Value = value;
    }

    public void ShowSkillReady(bool shown, string? iconName)
    {
        skillBadge.SetActive(shown);
        if (shown && iconName != null && SkillIcons?.Invoke(iconName) is { } icon)
        {
            skillIcon.Sprite = icon;
            skillIcon.Color = Color.White;
        }
    }

    public void ShowCounter(int group, int count)
    {
        var (badge, label) = group == 0 ? (buffBadge, buffText) : (debuffBadge, debuffText);
        badge.SetActive(count >= 1);
        if (count >= 1) label.Text = Number(count, signed: false);
    }

    /// <summary>Shows the mode's name text, tag and bar group.</summary>
    public void ApplyMode(HeadBarMode mode, string name)
    {
        bool named = mode is HeadBarMode.Self or HeadBarMode.BarAndName;
        text!.Text = named ? name : "";
        tagImage.Node.SetActive(mode is HeadBarMode.Self or HeadBarMode.OnlyTag or HeadBarMode.BarAndTag);
        barGroup.SetActive(mode is HeadBarMode.Self or HeadBarMode.OnlyBar or HeadBarMode.BarAndName or HeadBarMode.BarAndTag);
    }

    private static void Copy(ImageWidget from, ImageWidget to)
    {
        to.Sprite = from.Sprite;
        to.Color = from.Color;
    }
}

/// <summary>A value tip (a stamina number, own side or other side) or a skill name with its icon.</summary>
public sealed class TipWidget : HudWidget
{
    /// <summary>The outline of the user's side's yellow numbers; every other own-side number has the translucent black.</summary>
    public static readonly Color YellowOutline = new(1f, 254f / 255f, 167f / 255f, 1f);
    public static readonly Color PlainOutline = new(0f, 0f, 0f, 70f / 255f);

    public ImageWidget? icon;

    /// <summary>The template's colour of the icon: the plain mark a skill tip without an icon shows.</summary>
    public Color markColour = Color.White;
    /// <summary>Every particle system of a skill tip, inactive ones included; empty on value tips.</summary>
    public ParticleSystem[] particles = [];
    public OffscreenToggle? selfGroup, enemyGroup;
    public Label? selfText, enemyText;
    public OutlineEffect? selfOutline;
    public ClipPlayer? selfAnimation, enemyAnimation;

    private TipWidget(Node instance) => root = instance;

    public static TipWidget ValueTip(Node instance)
    {
        var w = new TipWidget(instance);
        w.selfGroup = new OffscreenToggle(Child(instance, "Self"));
        w.enemyGroup = new OffscreenToggle(Child(instance, "Enemy"));
        w.selfText = Part<Label>(instance, "Self");
        w.selfOutline = Part<OutlineEffect>(instance, "Self");
        w.enemyText = Part<Label>(instance, "Enemy");
        w.selfAnimation = Part<ClipPlayer>(instance, "Self");
        w.enemyAnimation = Part<ClipPlayer>(instance, "Enemy");
        foreach (var a in new[] { w.selfAnimation, w.enemyAnimation })
        {
            a.Stop();
            a.PlayOnEnable = false;
        }
        w.enemyGroup.Hide();
        w.selfGroup.Hide();
        return w;
    }

    public static TipWidget SkillTip(Node instance)
    {
        var w = new TipWidget(instance)
        {
            text = Part<Label>(instance, "Name"),
            animation = Part<ClipPlayer>(instance, ""),
            icon = Part<ImageWidget>(instance, "Icon"),
        };
        w.markColour = w.icon.Color;
        var found = new List<ParticleSystem>();
        instance.GetComponentsInChildren(found, includeInactive: true);
        w.particles = [.. found];
        w.Stop();
        return w;
    }

    public override void Reset()
    {
        base.Reset();
        if (selfText != null) selfText.Text = "";
        if (enemyText != null) enemyText.Text = "";
        selfAnimation?.Stop();
        enemyAnimation?.Stop();
        selfGroup?.Hide();
        enemyGroup?.Hide();
    }

    public override void SetIconAlpha(float alpha)
    {
        if (icon != null) icon.Color = icon.Color.WithAlpha(alpha);
    }

    /// <summary>
    /// The number on the side's group, with its clip; an own-side number also takes its outline colour. The other
    /// side's clip stops first: it moves its group, and would bring the hidden group back into view.
    /// </summary>
    public void ShowValue(bool ownSide, string shownText, string clip, HeadBarTextType kind)
    {
        (ownSide ? enemyAnimation : selfAnimation)?.Stop();
        if (ownSide)
        {
            selfGroup?.Show();
            enemyGroup?.Hide();
        }
        else
        {
            selfGroup?.Hide();
            enemyGroup?.Show();
        }
        if (ownSide)
        {
            if (selfText != null) selfText.Text = shownText;
            if (selfOutline != null) selfOutline.EffectColor = kind == HeadBarTextType.Yellow ? YellowOutline : PlainOutline;
            selfAnimation?.Play(clip);
        }
        else
        {
            if (enemyText != null) enemyText.Text = shownText;
            enemyAnimation?.Play(clip);
        }
    }

    /// <summary>The clip (the default one for an empty name) from its start, and every particle system restarted.</summary>
    public void Play(string clip)
    {
        if (animation != null)
        {
            animation.Stop();
            if (clip.Length == 0) animation.Play();
            else animation.Play(clip);
        }
        for (int i = 0; i < particles.Length; i++)
        {
            particles[i].Stop(withChildren: false);
            particles[i].Play(withChildren: false);
        }
    }

    public void Stop()
    {
        animation?.Stop();
        for (int i = 0; i < particles.Length; i++) particles[i].Stop(withChildren: false);
    }

    /// <summary>A value tip's text as shown: "+" before a gain.</summary>
    public static string ValueText(int value) => Number(value, signed: true);
}

/// <summary>A text tip: a perfect caption, a technique or a mini text.</summary>
public sealed class TextTipWidget : HudWidget
{
    public TextTipWidget(Node instance, string textPath, bool withAnimation)
    {
        root = instance;
        text = Part<Label>(instance, textPath);
        if (withAnimation)
        {
            animation = Part<ClipPlayer>(instance, "");
            animation.Stop();
        }
    }

    /// <summary>The default clip from its start.</summary>
    public void Play()
    {
        if (animation == null) return;
        animation.Stop();
        animation.Play();
    }
}

/// <summary>A team strategy's name and its power.</summary>
public sealed class StrategyWidget : HudWidget
{
    public readonly Label powerText;

    public StrategyWidget(Node instance)
    {
        root = instance;
        text = Part<Label>(instance, "Bg/Name");
        animation = Part<ClipPlayer>(instance, "");
        powerText = Part<Label>(instance, "Bg/Power");
        animation.Stop();
    }

    public void Play(string clip)
    {
        if (animation == null) return;
        animation.Stop();
        if (clip.Length == 0) animation.Play();
        else animation.Play(clip);
    }

    public void SetPower(int power) => powerText.Text = Number(power, signed: false);
}
