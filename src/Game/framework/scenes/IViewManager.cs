using Game.Bindings;
using Game.Match.Sim;

namespace Game.Framework.Scenes;

/// <summary>
/// What the panel manager forwards to the view manager registered as "UIManager": the common wait view's waits,
/// blocks and windows, the touch click effect, the notice view and the closing of compiled views. The view
/// manager owns what these do; the panel manager only converts the scripts' arguments.
/// </summary>
public interface IViewManager
{
    void ShowWait(string flag);
    /// <summary>The flag as its decimal text; the message id has no effect.</summary>
    void ShowWait(ushort flag, ushort msgID);
    void CloseWait(string flag);
    void ShowBlock(string flag, int blockState);
    void CloseBlock(string flag);
    bool IsBlock();
    void OpenWindow(string title, string content, LuaFunction? func);
    void ShowSpecialTips(MatchEndType matchEndType, LuaFunction? func);
    void SetClickEffect(bool isShow);
    /// <summary>Creates the notice view unless it is open.</summary>
    void OpenNoticeView();
    /// <summary>Closes the compiled view with that number (its view type) when it is open.</summary>
    void CloseView(int viewType);
}
