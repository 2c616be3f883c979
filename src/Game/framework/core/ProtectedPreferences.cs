using System.Runtime.CompilerServices;
using Engine.Storage;

namespace Game.Framework.Core;

/// <summary>
/// The stored password is a secret: whoever reads or writes its key (compiled code or scripts) goes through
/// the sealed secret store, so it never lands in the plain preferences file. Registered when the game's
/// code loads, before any store can be opened by it.
/// </summary>
internal static class ProtectedPreferences
{
#pragma warning disable CA2255 // the game's own assembly: the key must be protected before anything reads it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Preferences.ProtectKey(AppConst.PlayerPrefs_UserPassWord);
}
