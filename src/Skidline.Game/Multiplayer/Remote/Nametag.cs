/*
 * Fills the car's two labels in Start according to the stored game mode. In multiplayer the name
 * comes from the room's player list, looked up through the car's NetView; otherwise the map label
 * gets a fixed name and the nickname is hidden.
 */
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Torvane.EditorTools;

namespace Skidline.Game.Multiplayer.Remote;

/// <summary>The car's name labels: the owner's name on every car, the nickname over remote cars only.</summary>
public sealed class Nametag : Component
{
    public const string SinglePlayerOwnerName = "Player Car";

    public CarLabel? ownerNameMap;
    public CarLabel? playerNickName;
    public string single_Multi_Pref = string.Empty;

    protected override void Start()
    {
        single_Multi_Pref = Settings.GetString(GamePrefs.Single_Multi_Pref, GameProperties.SinglePlayer);
        if (single_Multi_Pref == GameProperties.MultiPlayer)
        {
            NetView? view = GetComponent<NetView>();
            string? owner = view is null ? null : OwnerName(view);
            if (owner is null)
            {
                // Without a view, a service or a matching player both labels keep their current
                // text, and CarLabel draws nothing while that is empty.
                return;
            }

            if (ownerNameMap is not null)
            {
                ownerNameMap.text = owner;
            }

            // A non-null owner implies a non-null view, which is what makes the `!` hold.
            if (view!.IsMine)
            {
                playerNickName?.SceneObject.SetActive(false);
            }
            else if (playerNickName is not null)
            {
                playerNickName.text = owner;
            }

            return;
        }

        if (ownerNameMap is not null)
        {
            ownerNameMap.text = SinglePlayerOwnerName;
        }

        playerNickName?.SceneObject.SetActive(false);
        Enabled = false;
    }

    /// <summary>
    /// Matches by actor number, so owner 2 among actors 1, 2 and 3 yields the second player's
    /// nickname.
    /// </summary>
    private static string? OwnerName(NetView view)
    {
        if (view.Service is not { } service)
        {
            return null;
        }

        foreach (RoomPlayer p in service.Players)
        {
            if (p.ActorNumber == view.OwnerActorNumber)
            {
                return p.NickName;
            }
        }

        return null;
    }
}
