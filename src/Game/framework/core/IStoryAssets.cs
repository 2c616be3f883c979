using System.Collections;

namespace Game.Framework.Core;

/// <summary>The story-asset loading of the manager registered as "GameManager": a routine run on that manager.</summary>
public interface IStoryAssets
{
    IEnumerator OnLoadStoryAsset(int startProgress, int endProgress, bool notices);
}
