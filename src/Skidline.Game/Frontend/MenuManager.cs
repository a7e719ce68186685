using Skidline.Engine.Core;
using Skidline.Game.Customization;

namespace Skidline.Game.Frontend;

/// <summary>A game map's way back to the car showroom: hidden at first, shown after 5 s, and only in single player.</summary>
public sealed class MenuManager : Component
{
    public SceneObject? _backToCarSelect { get; set; }

    protected override void Awake()
    {
        if (_backToCarSelect.IsAlive())
        {
            _backToCarSelect.SetActive(false);
        }
    }

    protected override void Start() => Invoke(nameof(EnableBackToCarSelect), 5f);

    public void EnableBackToCarSelect()
    {
        if (GameManager.IsSinglePlayer && _backToCarSelect.IsAlive())
        {
            _backToCarSelect.SetActive(true);
        }
    }
}
