using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Torvane.EditorTools;

namespace Skidline.Game.Multiplayer.Remote;

/// <summary>On another player's car, switches off the parts only the own car needs and on the remote ones.</summary>
public sealed class RemoteCarDisableEnableStuff : Component
{
    public List<SceneObject> remoteCarDisableGameObjects = [];
    public List<SceneObject> remoteCarEnableGameObjects = [];

    protected override void Start()
    {
        if (Settings.GetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer) != GameProperties.MultiPlayer
            || GetComponent<NetView>() is not { IsMine: false })
        {
            return;
        }

        foreach (SceneObject o in remoteCarDisableGameObjects)
        {
            o.SetActive(false);
        }

        foreach (SceneObject o in remoteCarEnableGameObjects)
        {
            o.SetActive(true);
        }
    }
}
