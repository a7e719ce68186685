using System.Collections;
using System.Globalization;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.UI;

namespace Skidline.Game.Frontend;

/// <summary>
/// The map-loading routine the showroom and the online menu share: ask the loader for the download size,
/// then load the scene in place of the open ones, showing "Loading..." or the percentage meanwhile.
/// </summary>
public static class SceneLoading
{
    public const string LoadingText = "Loading...";

    public const string PercentFormat = "Loading: {0}%";

    /// <summary>The text for a fraction complete: the truncated percentage strictly between 0.1 and 0.9, else "Loading...".</summary>
    public static string ProgressText(float fraction)
    {
        if (fraction > 0.1f && fraction < 0.9f)
        {
            return string.Format(CultureInfo.InvariantCulture, PercentFormat, (int)(fraction * 100f));
        }

        return LoadingText;
    }

    /// <summary>The routine; <paramref name="onHandle"/> receives the load's handle when progress is watched.</summary>
    public static IEnumerator LoadScene_SinglePlayer(Component owner, TextLabel? loadingText, string sceneName, Action<SceneOperation>? onHandle = null)
    {
        ArgumentNullException.ThrowIfNull(owner);

        // The room's cars and calls wait for the map: built in this scene, they would go with it.
        if (owner.Runtime.GetService<IRoomService>() is { InRoom: true } room)
        {
            room.IsMessageQueueRunning = false;
        }

        AddressableLoader loader = AssetSystem.Of(owner.Runtime).Addressables;
        AssetHandle<long> size = loader.GetDownloadSizeAsync(sceneName);
        yield return size;

        if (size.Result <= 0)
        {
            Show(loadingText, LoadingText);
            loader.LoadSceneAsync(sceneName, activateOnLoad: true, priority: 100);
            yield break;
        }

        SceneOperation op = loader.LoadSceneAsync(sceneName, activateOnLoad: true, priority: 100);
        onHandle?.Invoke(op);
        while (!op.IsDone)
        {
            Show(loadingText, ProgressText(op.PercentComplete));
            yield return null;
        }
    }

    private static void Show(TextLabel? label, string text)
    {
        if (label.IsAlive())
        {
            label.Text = text;
        }
    }
}
