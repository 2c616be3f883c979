using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.Widgets;
using Game.Framework.Core;

namespace Game.UI.Widgets;

/// <summary>
/// The shared YaHei faces, taken once from the font template "Fonts/YaHeiFont" (a node whose children "YaHei",
/// "YaHeiBold" and "Arial" carry one text each). A missing template is logged on every request and tried again on the next.
/// </summary>
public static class YaHeiFonts
{
    public const string TemplatePath = "Fonts/YaHeiFont";
    public const string MissingMessage = "YaHei 字体预置不存在";

    private sealed class Cache
    {
        public Prefab? fontPrefab;
        public Font? regularFont, boldFont, arialFont;
    }

    private static readonly ContextLocal<Cache> C = new(() => new Cache());

    public static Font? GetRegular() => Get(static c => c.regularFont);
    public static Font? GetBold() => Get(static c => c.boldFont);
    public static Font? GetArial() => Get(static c => c.arialFont);

    private static Font? Get(Func<Cache, Font?> which)
    {
        var c = C.Value;
        if (which(c) == null) LoadFonts();
        return which(c);
    }

    public static void LoadFonts()
    {
        var c = C.Value;
        // Anything at the path that is not a node template counts as missing.
        if (!c.fontPrefab.Alive()) c.fontPrefab = ContentStore.Default.Load<Prefab>(TemplatePath);
        if (c.fontPrefab == null)
        {
            Log.Error(MissingMessage);
            return;
        }
        var root = c.fontPrefab.Root;
        c.regularFont = FontOf(root, "YaHei");
        c.boldFont = FontOf(root, "YaHeiBold");
        c.arialFont = FontOf(root, "Arial");
    }

    private static Font? FontOf(Node root, string child) => root.Find(child)?.GetComponent<TextWidget>()?.Font;
}

/// <summary>
/// A text that shows the YaHei faces whatever font the scene gave it: bold takes the bold face drawn with a normal style,
/// every other style the regular face (italics lose their slant). Going away, it shows Arial in its first style.
/// Without the font template it keeps no font (the default face).
/// </summary>
public class YaHeiText : TextWidget
{
    public FontStyle originalFontStyle;

    protected override void Start()
    {
        base.Start();
        originalFontStyle = Style;
        UseYaHeiFont();
    }

    public void UseYaHeiFont()
    {
        // Without the template the text has no font of its own and shows the toolkit's default face.
        Font = originalFontStyle == FontStyle.Bold ? YaHeiFonts.GetBold() : YaHeiFonts.GetRegular();
        Style = FontStyle.Normal;
    }

    protected override void OnDestroy()
    {
        Font = YaHeiFonts.GetArial();
        Style = originalFontStyle;
        base.OnDestroy();
    }

    /// <summary>
    /// A text of the UI toolkit takes the YaHei faces as this element does at its start: a bold text the bold face,
    /// any other the regular one, then drawn without bold (no font when the template is missing).
    /// </summary>
    public static void UseYaHeiFont(UiText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Font = (text.Bold ? YaHeiFonts.GetBold() : YaHeiFonts.GetRegular())?.FamilyName;
        text.Bold = false;
    }

    /// <summary>Takes the source's text and look with the given font; the copy never catches the pointer.</summary>
    public void Copy(TextWidget source, Font? font)
    {
        ArgumentNullException.ThrowIfNull(source);
        Text = source.Text;
        Font = font;
        Style = source.Style;
        FontSize = source.FontSize;
        LineSpacing = source.LineSpacing;
        RichText = source.RichText;
        Alignment = source.Alignment;
        Horizontal = source.Horizontal;
        Vertical = source.Vertical;
        BestFit = source.BestFit;
        Color = source.Color;
        Material = null;
        RaycastTarget = false;
    }
}
