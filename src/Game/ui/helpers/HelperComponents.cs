using Engine.Core;

namespace Game.UI;

/// <summary>The small UI helpers by the names the card and tool templates give them.</summary>
public static class HelperComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<UGUISelectorGroup>("UGUISelectorGroup");
        ComponentRegistry.Register<CustomSlider>("CustomSlider");
        ComponentRegistry.Register<ChoiceCardHelper>("ChoiceCardHelper");
        ComponentRegistry.Register<PlayerInfoHelper>("PlayerInfoHelper");
    }
}
