using System.Numerics;
using Skidline.Engine;
using Skidline.Engine.Assets;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Game.Customization;
using Torvane.EditorTools;

namespace Skidline.Game.World;

/// <summary>The ways a spawner puts a parked car into the map, shared by the spawner kinds.</summary>
internal static class ParkedCarPlacing
{
    /// <summary>How this client places cars: 1 local copies, 2 room objects, 0 not at all.</summary>
    public static int Mode(GameRuntime runtime)
    {
        if (GameManager.SingleMultiPref == GameProperties.SinglePlayer)
        {
            return 1;
        }

        if (GameManager.SingleMultiPref == GameProperties.MultiPlayer)
        {
            IRoomService? room = runtime.GetService<IRoomService>();
            return room is not null && room.IsMasterClient ? 2 : 0;
        }

        return 0;
    }

    /// <summary>Loads the template by key, then creates a copy by the same key; <paramref name="created"/> gets the copy.</summary>
    public static void LoadLocal(GameRuntime runtime, string key, Action<SceneObject>? created)
    {
        AddressableLoader loader = AssetSystem.Of(runtime).Addressables;
        loader.LoadAssetAsync(key).Completed += h =>
        {
            if (h.Status != AssetStatus.Succeeded)
            {
                return;
            }

            loader.InstantiateAsync(key).Completed += c =>
            {
                if (c.Status == AssetStatus.Succeeded && c.Result is not null)
                {
                    created?.Invoke(c.Result);
                }
            };
        };
    }

    public static SceneObject? RoomObject(GameRuntime runtime, string name, Vector3 position, Quaternion rotation) =>
        runtime.GetService<IRoomService>()?.InstantiateRoomObject(name, position, rotation);
}
