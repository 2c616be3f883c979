/*
 * Puts the visible parts of a dialogue on screen: cards, tips over the actor, the blur behind the
 * dialogue and the fade-out of a stage. The scene objects come from the shared bindingItems, which
 * must be filled before these methods run; a missing required one raises
 * InvalidOperationException. Cards are loaded through LoadAsset and placed under the dialog root,
 * while actor moves are sent as sequence text to the dialogue package. Closing an info card calls
 * SkipToNextClips, which hands control back to the timeline. InitTimeLine sets the storyFolder
 * that the info card is given.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Maths;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;
using Engine.Widgets;
using Game.Data;
using Game.Framework.Scenes;
using Game.UI;

namespace Game.Cinematics.Dialogue;

public sealed partial class DialogueHelper : IDialogueFunctions
{
    /// <summary>
    /// Relative to this component's node; the Shake command resolves the same path from the tagged
    /// root.
    /// </summary>
    public const string DialogRootPath = "SceneFaderCanvas/DialogRoot";
    public const string BlurSize = "_Size";
    public const string ShowSound = "Audio/UI/key_player_show", ClickSound = "Audio/UI/click";

    /// <summary>The talent record of an ID; the configuration tables' by default.</summary>
    public Func<int, Config.PlayerTalentListDefine?> TalentLookup { get; set; } =
        static id => Config.ConfigMgr.Instance.Table?.GetPlayerTalentListByID(id);

    private Node DialogRoot => Node.Find(DialogRootPath) ?? throw new InvalidOperationException($"'{Node.Name}' has no '{DialogRootPath}'");

    /// <summary>
    /// Tests Alive rather than null alone, so an object that was bound but has since been destroyed
    /// also raises here, by name.
    /// </summary>
    private static T Need<T>(T? item, string name) where T : EngineObject =>
        item.Alive() ? item! : throw new InvalidOperationException($"the dialogue screen has no {name}");

    private static T Helper<T>(Node n) where T : Component =>
        n.GetComponent<T>() ?? throw new InvalidOperationException($"'{n.Name}' has no {typeof(T).Name}");

    private Node LoadCard(string path)
    {
        // A failed load and an asset of another type both end as null through the cast, so both
        // raise before anything is instantiated.
        var asset = LoadAsset(path, typeof(Prefab)) as Prefab ?? throw new InvalidOperationException($"card '{path}' cannot be loaded as a prefab");
        return Instantiate(asset, DialogRoot);
    }

    /// <summary>The info card of NPC <paramref name="id"/>; the actor steps aside while it shows and back when it closes.</summary>
    public void ShowActorInfo(int id, string name, string pos)
    {
        // Continue stays locked until the card's callback runs, so the player cannot advance the
        // dialogue under an open card.
        var button = Need(bindingItems.continueButton, "continue button").GetComponent<ButtonWidget>();
        if (button != null) button.Interactable = false;
        // Takes the first value the script returns; a null or empty result becomes an empty path.
        var path = Util.CallMethod("ConfigMgr", "GetValueForCS", id, "ShowPrefab", "RPNPC") is [var first, ..] ? first?.ToString() ?? "" : "";
        var card = LoadCard(path);
        card.LocalPosition = new Vector3(0, 0, -1000);
        var info = Helper<PlayerInfoHelper>(card);
        bool noPicture = info.Init(id, storyFolder);
        Dialogue?.PlaySequence("MoveTo(pos5, " + name + ");");
        var role = bindingItems.roleImage;
        if (noPicture && role.Alive())
        {
            // Without a picture of its own, the card borrows the live role image, keeping its
            // local placement under the new parent.
            role!.Node.SetParent(card, worldPositionStays: false);
            role.Node.SiblingIndex = 4;
            Dialogue?.PlaySequence("MoveTo(pos7, " + name + ", 0.4);");
        }
        info.SetCallback(() =>
        {
            if (button.Alive()) button!.Interactable = true;
            // The borrowed image must leave the card before Destroy, or it would be destroyed with
            // it. The root is looked up without raising, so the rest of the closing still runs.
            if (noPicture && role.Alive() && DialogRootOrNull is { } root)
            {
                role!.Node.SetParent(root, worldPositionStays: false);
                role.Node.SiblingIndex = 6;
            }
            Destroy(card);
            Dialogue?.PlaySequence("MoveTo(" + pos + ", " + name + ");");
            // Comes last because it plays any pending sequence and then resumes or advances the
            // timeline.
            SkipToNextClips();
        });
        PlaySound(ShowSound);
    }

    private Node? DialogRootOrNull => Node.Find(DialogRootPath);

    /// <summary>
    /// The card gets this helper as its way back into the dialogue; unlike the info card, it does
    /// not lock the continue button.
    /// </summary>
    public void ShowChoiceCard(string path) => Helper<ChoiceCardHelper>(LoadCard(path)).dialogueHelper = this;

    /// <summary>Where a tip over the actor's shirt goes across the screen: 0 left of the camera's view, 1 right of it.</summary>
    private float ShirtViewportX(Node actor)
    {
        var shirt = actor.Find("Body")?.Find("shirt") ?? throw new InvalidOperationException($"actor '{actor.Name}' has no Body/shirt");
        return Need(bindingItems.playerCamera, "player camera").WorldToViewportPoint(shirt.Position).X;
    }

    public void ShowSkillTips(Node actor, int talentID)
    {
        float x = ShirtViewportX(actor);
        var tip = Need(bindingItems.skillTips, "skill tip");
        var role = Need(bindingItems.roleImage, "role image");
        tip.SetActive(false);
        // Shifts the viewport position so that the centre is 0: x = 0.75 on a role image 1000 wide
        // gives 250, and x = 0.25 gives -250.
        tip.LocalPosition = new Vector3((x - 0.5f) * role.Size.X, role.LocalRect.Height * 0.3f, 0);
        // The tip is already hidden here, so an unknown talent raises without showing a
        // half-filled tip.
        var talent = TalentLookup(talentID) ?? throw new InvalidOperationException($"no talent {talentID}");
        var c = tip.GetChild(0);
        var image = c.GetChild(0).GetComponent<ImageWidget>() ?? throw new InvalidOperationException("the skill tip's colour has no image");
        // A colour name without a match keeps the colour the image already has.
        if (TalentColour(talent.Color) is { } colour) image.Color = colour;
        c.GetChild(1).SetActive(talent.Quality == 2);
        Text(c.GetChild(2)).Text = talent.Name;
        tip.SetActive(true);
    }

    /// <summary>The tip colour of a talent colour name; none for a name without one.</summary>
    public static Color? TalentColour(string name) => name switch
    {
        "yellow" => ColorConst.Yellow,
        "blue" => ColorConst.Blue,
        "green" => ColorConst.Green,
        "red" => ColorConst.Red,
        _ => null,
    };

    private static TextWidget Text(Node n) => n.GetComponent<TextWidget>() ?? throw new InvalidOperationException($"'{n.Name}' has no text");

    /// <summary>How a tip of an attribute change looks: arrows shown, arrow direction, height factor and animation.</summary>
    public readonly record struct TipLook(int Arrows, int SelectorIndex, float HeightFactor, string Animation);

    /// <summary>
    /// Widens to long because Math.Abs raises on int.MinValue; "is var a" always matches and only
    /// names the result. So -5 gives 3 arrows, selector 1, -0.15 and "TipsDown"; 2 gives 2 arrows,
    /// selector 0, -0.2 and "TipsUp"; 0 gives no arrows, selector 0, -0.15 and "TipsDown".
    /// </summary>
    public static TipLook LookOf(int value) => new(
        Math.Min(3, Math.Abs((long)value)) is var a ? (int)a : 0,
        value < 0 ? 1 : 0,
        value >= 1 ? -0.2f : -0.15f,
        value >= 1 ? "TipsUp" : "TipsDown");

    public void ShowTips(Node? actor, string name, string des, int value)
    {
        // A missing or destroyed actor means no tip and no error, whereas a living one without
        // Body/shirt raises.
        if (!actor.Alive()) return;
        float x = ShirtViewportX(actor!);
        var tip = Need(bindingItems.tips, "attribute tip");
        var role = Need(bindingItems.roleImage, "role image");
        var look = LookOf(value);
        tip.SetActive(false);
        var c = tip.GetChild(0);
        Text(c.GetChild(0)).Text = name;
        var detail = c.GetChild(1);
        Text(detail.GetChild(0)).Text = des;
        var g = detail.GetChild(1);
        Helper<UGUISelectorGroup>(g).index = look.SelectorIndex;
        // Sets each arrow both ways, since the tip is reused: with 2 arrows the first two go on
        // and the third off.
        for (int i = 0; i < 3 && i < g.ChildCount; i++) g.GetChild(i).SetActive(i < look.Arrows);
        var rect = role.LocalRect;
        tip.LocalPosition = new Vector3((x - 0.5f) * rect.Width, rect.Height * look.HeightFactor, 0);
        tip.GetComponent<ClipPlayer>()?.Play(look.Animation);
        tip.SetActive(true);
    }

    /// <summary>Blurs the screen behind the dialogue in (its "_Size" up to 1.2) or out (down to 0, then hidden).</summary>
    public void ShowBlurPanel(bool active, float time, float delay)
    {
        var panel = Need(bindingItems.blurPanel, "blur panel");
        var m = panel.Node.GetComponent<Widget>()?.Material ?? throw new InvalidOperationException("the blur panel's graphic has no material");
        if (active)
        {
            // Zeroed before the panel is shown, so it appears unblurred and stays so through the
            // delay.
            m.SetFloat(BlurSize, 0f);
            panel.Node.SetActive(true);
            Tweens.MaterialFloat(m, BlurSize, 1.2f, time).SetDelay(delay);
        }
        else
            Tweens.MaterialFloat(m, BlurSize, 0f, time).SetDelay(delay).OnComplete(() =>
            {
                // Hidden only once the blur has run out; the panel may have been destroyed during
                // the delay or the tween.
                if (panel.Alive()) panel.Node.SetActive(false);
            });
    }

    /// <summary>Fades the stage object out over a second, then destroys it.</summary>
    public void DestroyStage(Node obj)
    {
        var group = obj.GetComponent<CanvasGroup>() ?? throw new InvalidOperationException($"'{obj.Name}' has no canvas group");
        Tweens.Alpha(group, 0f, 1f).OnComplete(() =>
        {
            // Something else may destroy the stage during the one-second fade.
            if (obj.Alive()) Destroy(obj);
        });
    }

    public void PlayClickSound() => PlaySound(ClickSound);
}
