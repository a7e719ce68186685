using Skidline.Engine.Core;

namespace Skidline.Game.World;

/// <summary>Shows a set of objects only while the main camera is within 173.2 units of this object.</summary>
public sealed class Object_DistanceToPlayerCar : Component
{
    public float closeToCarValue = 30000f;
    public float carDistance = 500000f;
    public bool close;
    public List<SceneObject> gosToDisable = new();

    // Searching the scene by tag walks every object and allocates, so the camera is looked up only when
    // it is missing or gone.
    private Transform? _camera;

    protected override void Start()
    {
        InvokeRepeating(nameof(UpdateDistance), Runtime.Random.Range(0.25f, 0.45f), Runtime.Random.Range(0.45f, 0.95f));
        InvokeRepeating(nameof(UpdateMethod), Runtime.Random.Range(0.15f, 0.35f), Runtime.Random.Range(0.15f, 0.35f));
    }

    public void UpdateDistance()
    {
        if (_camera is null || !_camera.SceneObject.IsAlive() || !_camera.SceneObject.CompareTag(Tags.MainCamera))
        {
            _camera = Runtime.FindWithTag(Tags.MainCamera)?.Transform;
        }

        if (_camera is not null)
        {
            carDistance = Facing.SqrDistance(_camera.Position, Transform.Position);
        }
    }

    public void UpdateMethod()
    {
        if (carDistance < closeToCarValue && !close)
        {
            SetAll(true);
            close = true;
        }
        else if (carDistance > closeToCarValue && close)
        {
            SetAll(false);
            close = false;
        }
    }

    private void SetAll(bool on)
    {
        foreach (SceneObject o in gosToDisable)
        {
            if (o.IsAlive())
            {
                o.SetActive(on);
            }
        }
    }
}
