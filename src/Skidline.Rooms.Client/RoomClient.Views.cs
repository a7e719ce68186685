using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Networking;
using Skidline.Engine.Physics;
using Skidline.Rooms.Protocol;

namespace Skidline.Rooms.Client;

/// <summary>Networked objects: creating, tracking and destroying them here and on the other clients.</summary>
public sealed partial class RoomClient
{
    private readonly Dictionary<int, Tracked> _views = new();
    private readonly List<Tracked> _tracked = new();
    private int _nextViewSlot = 1;
    private (int ViewId, int Owner)? _pending;

    public bool IsMine(NetView view)
    {
        Adopt(view);
        return view.ViewId == 0 || (InRoom && (view.OwnerActorNumber == _localActor || (view.OwnerActorNumber == 0 && IsMasterClient)));
    }

    /// <summary>
    /// A template's components may ask who owns them, or send a call, while it is still being built;
    /// the view then takes the identity of the object being created.
    /// </summary>
    private void Adopt(NetView view)
    {
        if (view.ViewId == 0 && _pending is var (viewId, owner))
        {
            view.ViewId = viewId;
            view.OwnerActorNumber = owner;
        }
    }

    private SceneObject Build(Engine.Scenes.Template template, Vector3 position, Quaternion rotation, int viewId, int owner)
    {
        _pending = (viewId, owner);
        try
        {
            SceneObject obj = Runtime.Instantiate(template, position, rotation);
            Track(obj, viewId, owner);
            return obj;
        }
        finally
        {
            _pending = null;
        }
    }

    public SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation) => Create(templateName, position, rotation, roomObject: false);

    public SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation) =>
        IsMasterClient ? Create(templateName, position, rotation, roomObject: true) : null;

    /// <summary>Templates by name that the game hands over (its car catalogue), looked up before the run's library.</summary>
    public IDictionary<string, Engine.Scenes.Template> TemplatePool { get; } = new Dictionary<string, Engine.Scenes.Template>(StringComparer.Ordinal);

    private Engine.Scenes.Template? FindTemplate(string name) =>
        TemplatePool.TryGetValue(name, out Engine.Scenes.Template? t) ? t : Runtime.Templates.Get(name);

    private SceneObject? Create(string templateName, Vector3 position, Quaternion rotation, bool roomObject)
    {
        if (!InRoom || !Fits(templateName, Limits.MaxTemplateBytes) || FindTemplate(templateName) is not { } template)
        {
            Runtime.Log.Warning($"rooms: cannot create '{templateName}' (not in a room, or no such template)");
            return null;
        }

        if (!CanSend)
        {
            NotSent(Op.Instantiate, NoConnection);
            return null;
        }

        int range = roomObject ? 0 : _localActor;
        int viewId = 0;
        for (int i = 0; i < Limits.ViewIdsPerActor - 1 && viewId == 0; i++)
        {
            int candidate = (range * Limits.ViewIdsPerActor) + _nextViewSlot;
            _nextViewSlot = (_nextViewSlot % (Limits.ViewIdsPerActor - 1)) + 1;
            if (!_views.ContainsKey(candidate))
            {
                viewId = candidate;
            }
        }

        if (viewId == 0)
        {
            Runtime.Log.Warning("rooms: no view id left");
            return null;
        }

        // Sent first, so calls the new object makes while it starts find it on the server.
        Send(Requests.Instantiate(_w, viewId, roomObject, templateName, position, rotation));
        return Build(template, position, rotation, viewId, range);
    }

    public void Destroy(NetView view)
    {
        if (view.IsDestroyed)
        {
            return;
        }

        // Gone here even when the server cannot hear of it; the others lose it when this player's connection goes.
        if (view.ViewId != 0 && IsMine(view) && InRoom && !Send(Requests.Destroy(_w, view.ViewId)))
        {
            NotSent(Op.Destroy, NoConnection);
        }

        Untrack(view.ViewId);
        Runtime.Destroy(view.SceneObject);
    }

    private void Track(SceneObject obj, int viewId, int owner)
    {
        NetView view = obj.GetComponent<NetView>() ?? obj.AddComponent<NetView>();
        view.ViewId = viewId;
        view.OwnerActorNumber = owner;
        var t = new Tracked(view, obj.GetComponent<NetRigidbodySync>() is not null ? obj.GetComponent<Rigidbody>() : null, obj.GetComponent<NetTransformSync>() is not null);
        _views[viewId] = t;
        _tracked.Add(t);
    }

    private void Untrack(int viewId)
    {
        if (_views.Remove(viewId, out Tracked? t))
        {
            _tracked.Remove(t);
        }
    }

    private void RemoteCreate(ref WireReader r)
    {
        int owner = r.I32();
        r.I32();
        int viewId = r.I32();
        string name = r.Str(Limits.MaxTemplateBytes);
        Vector3 pos = r.Vec3();
        Quaternion rot = r.Quat();
        if (_views.TryGetValue(viewId, out Tracked? known))
        {
            if (!known.View.IsDestroyed)
            {
                return;
            }

            // Its object went with a scene: the view is free to be built again.
            Untrack(viewId);
        }

        bool ownerHere = owner == 0 || _players.Exists(p => p.ActorNumber == owner);
        if (!ownerHere || !_options.Limits.Accepts(new MotionState { Position = pos, Rotation = rot }) || OwnedBy(owner) >= (owner == 0 ? _options.Limits.MaxRoomObjects : _options.Limits.MaxObjectsPerPlayer))
        {
            RefusedObjects++;
            if (_refusedOwners.Count < RemoteCallTable.MaxLoggedRefusals && _refusedOwners.Add(owner))
            {
                Runtime.Log.Warning($"rooms: object '{LogText.Printable(name)}' of player {owner} not built: not in the room, too many objects of that player, or outside the map (said once per player)");
            }

            return;
        }

        if (FindTemplate(name) is not { } template)
        {
            Runtime.Log.Warning($"rooms: no template '{name}' for view {viewId}");
            return;
        }

        Build(template, pos, rot, viewId, owner);
    }

    /// <summary>Objects of other players not built here: over the per-player cap, or placed outside the map.</summary>
    public int RefusedObjects { get; private set; }

    private readonly HashSet<int> _refusedOwners = [];

    private int OwnedBy(int owner)
    {
        int n = 0;
        foreach (Tracked t in _tracked)
        {
            n += t.View.OwnerActorNumber == owner && !t.View.IsDestroyed ? 1 : 0;
        }

        return n;
    }

    private void RemoteDestroy(int viewId)
    {
        if (_views.TryGetValue(viewId, out Tracked? gone))
        {
            Untrack(viewId);
            Runtime.Destroy(gone.View.SceneObject);
        }
    }

    /// <summary>Forgets views whose objects died without a destroy (their scene went), so their ids can be built again.</summary>
    private void ForgetDeadViews()
    {
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            Tracked t = _tracked[i];
            if (t.View.IsDestroyed)
            {
                _tracked.RemoveAt(i);
                _views.Remove(t.View.ViewId);
            }
        }
    }

    private sealed class Tracked(NetView view, Rigidbody? body, bool syncTransform)
    {
        public readonly NetView View = view;
        public readonly Rigidbody? Body = body;
        public readonly bool SyncTransform = syncTransform;
        public MotionState Last;
        public bool HasMotion;
        public double ReceivedAt;
    }
}
