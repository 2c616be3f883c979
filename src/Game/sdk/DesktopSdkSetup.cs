using Engine.Platform;
using Engine.Storage;
using Game.Framework.Core;

namespace Game.Sdk;

/// <summary>The desktop login channel as the settings describe it, installed as the context's aggregator.</summary>
public static class DesktopSdkSetup
{
    public const string AccountsRelativePath = "Resources/Settings/accounts.txt";

    public static string AccountsFile => Path.Combine(AppPaths.DataRoot, AccountsRelativePath);

    public static DesktopSdkOptions Options(AppSettings settings, ISdkAccountChooser? chooser = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The window speaks the game's language: its title from the localised texts, as the login panel's are.
        if (chooser is DesktopAccountChooser window) window.Title = static () => Data.LTLocalization.GetText(Data.TextKeys.ChooseAccount);
        return new DesktopSdkOptions
        {
            ChannelType = settings.SdkChannelType,
            ChannelName = settings.SdkChannelName,
            SupportedFunctions = settings.SdkFunctions,
            InitFailures = settings.SdkInitFailures,
            Account = settings.SdkAccount,
            AccountsFile = AccountsFile,
            Chooser = chooser,
            PayFrames = settings.SdkPayFrames,
        };
    }

    /// <summary>Installs the channel as the context's aggregator, and lets the desktop activity's restart relaunch when the settings say so.</summary>
    public static DesktopSdkAggregator Install(AppSettings settings, ISdkAccountChooser? chooser = null)
    {
        var aggregator = DesktopSdkAggregator.Install(Options(settings, chooser));
        if (PlatformActivity.Current is DesktopActivity activity) activity.RestartRelaunch = settings.RestartRelaunch;
        return aggregator;
    }
}
