using System.Globalization;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;
using Game.Framework.Core;

namespace Game.Framework.Scenes;

/// <summary>
/// Measures the screen and fits the UI design size to it: first from the window with no notch, then again
/// when the platform answers the notch query (sent 3 s after creation). The results go to <see cref="AppConst"/>.
/// </summary>
public sealed class ScreenAdaptation : Component
{
    /// <summary>The object the platform's answer is addressed to.</summary>
    public const string ObjectName = "ScreenAdaptation";
    public const float DesignAspect = 1.7777778f;
    public const float QueryDelaySeconds = 3f;

    private sealed class Holder
    {
        public ScreenAdaptation? Instance;
    }

    private static readonly ContextLocal<Holder> H = new(() => new Holder());

    public bool hasNotch;
    public int notchSize;
    public int longSide;
    public int shortSide;
    public int uiWidth;
    public int uiHeight;
    public float notchScaleX = 1f;
    public float aspectScale = 1f;

    public static ScreenAdaptation? Instance => H.Value.Instance.OrNone();

    /// <summary>A root object of the right name carrying the component, kept across scenes.</summary>
    public static ScreenAdaptation Create() => new Node(ObjectName).AddComponent<ScreenAdaptation>();

    protected override void OnCreate()
    {
        H.Value.Instance = this;
        if (Node.IsRoot) Engine.Core.Scenes.KeepAcrossScenes(Node);
        hasNotch = false;
        notchSize = 0;
        longSide = Math.Max(Screen.Width, Screen.Height);
        shortSide = Math.Min(Screen.Width, Screen.Height);
        Compute();
        CallLater(QueryNotch, QueryDelaySeconds);
    }

    protected override void OnDestroy()
    {
        var h = H.Value;
        if (ReferenceEquals(h.Instance, this)) h.Instance = null;
    }

    /// <summary>Asks the platform for the notch; the answer comes as <see cref="ReceiveScreenParam"/>.</summary>
    private void QueryNotch()
    {
        var activity = PlatformActivity.Current;
        // On the desktop the notch is a setting, so a notched phone screen can be tried in a window.
        if (activity is DesktopActivity desktop)
        {
            desktop.SimulatedNotch = AppSettings.Current.SimulatedNotch;
            desktop.ScreenAdaptationTarget = Node.Name;
        }
        activity.Call("ScreenAdaptation");
    }

    /// <summary>
    /// The platform's answer "{long}|{short}|{notch}" in pixels. Not three parts: ignored. A part that is no whole
    /// number, a side not above 0, or a notch below 0 or eating the whole screen is the sender's error: logged
    /// with the text, and the last parameters stay.
    /// </summary>
    public void ReceiveScreenParam(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var parts = text.Split('|');
        if (parts.Length != 3)
        {
            Log.Warning($"ScreenAdaptation: '{text}' is not long|short|notch; ignored");
            return;
        }
        if (!Whole(parts[0], out int a) || !Whole(parts[1], out int b) || !Whole(parts[2], out int notch)
            || a <= 0 || b <= 0 || notch < 0 || 2L * notch >= Math.Max(a, b))
        {
            Log.Error($"ScreenAdaptation: bad screen parameters '{text}'; the last ones stay");
            return;
        }
        longSide = a;
        shortSide = b;
        notchSize = notch;
        if (notch > 0) hasNotch = true;
        Compute();
    }

    private static bool Whole(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    /// <summary>The design size and scales from the sides and the notch, handed to the application constants.</summary>
    public void Compute()
    {
        if (longSide < shortSide) (longSide, shortSide) = (shortSide, longSide);
        if (shortSide <= 0) return;
        float usable = longSide - 2 * notchSize;
        notchScaleX = hasNotch ? usable / longSide : 1f;
        aspectScale = usable / shortSide / DesignAspect;
        if (aspectScale >= 1f)
        {
            uiHeight = AppConst.DesignResolutionY;
            uiWidth = (int)MathF.Ceiling(aspectScale * AppConst.DesignResolutionX);
        }
        else
        {
            uiWidth = AppConst.DesignResolutionX;
            uiHeight = (int)MathF.Ceiling(shortSide / usable * AppConst.DesignResolutionX);
        }
        float fullScale = Math.Max((float)AppConst.DesignResolutionY / shortSide, (float)AppConst.DesignResolutionX / longSide);
        AppConst.SetScreenParam(hasNotch, uiWidth, uiHeight, aspectScale, notchScaleX, fullScale);
        float s = (float)longSide / shortSide / DesignAspect;
        if (s >= 1f) AppConst.SetFullScreenParam((int)MathF.Ceiling(s * AppConst.DesignResolutionX), AppConst.DesignResolutionY, s);
        else AppConst.SetFullScreenParam(AppConst.DesignResolutionX, (int)MathF.Ceiling((float)shortSide / longSide * AppConst.DesignResolutionX), s);
    }

    /// <summary>Narrows the camera to the part of the screen beside the notch on both ends.</summary>
    public void SetCameraRectToNotchMode(Camera camera)
    {
        if (longSide <= 0) return;
        camera.ViewportRect = new Rect((float)notchSize / longSide, 0f, (float)(longSide - 2 * notchSize) / longSide, 1f);
    }
}
