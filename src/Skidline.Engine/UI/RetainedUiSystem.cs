using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.Rendering;

namespace Skidline.Engine.UI;

/// <summary>Draws every active UI element of the open scenes after the world, in sort order then creation order.</summary>
public sealed class RetainedUiSystem(IDraw2D draw) : EngineSystem
{
    private readonly List<UiElement> _elements = new();
    private readonly Comparison<UiElement> _bySort = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    public IDraw2D Draw { get; set; } = draw;

    protected override void OnRender()
    {
        _elements.Clear();
        Collect(Runtime.Scenes.ActiveScene.RootObjects);
        Collect(Runtime.Scenes.Persistent.RootObjects);
        if (_elements.Count == 0)
        {
            return;
        }

        // Stable: insertion sort keeps creation order among equal sort orders.
        InsertionSort(_elements, _bySort);
        var screen = new Vector2(Runtime.Screen.Width, Runtime.Screen.Height);
        foreach (UiElement e in _elements)
        {
            e.DrawElement(Draw, screen);
        }
    }

    private void Collect(IReadOnlyList<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].ActiveInHierarchy)
            {
                roots[i].GetComponentsInChildren(_elements);
            }
        }

        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            if (!_elements[i].IsActiveAndEnabled)
            {
                _elements.RemoveAt(i);
            }
        }
    }

    private static void InsertionSort(List<UiElement> list, Comparison<UiElement> cmp)
    {
        for (int i = 1; i < list.Count; i++)
        {
            UiElement item = list[i];
            int j = i - 1;
            while (j >= 0 && cmp(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = item;
        }
    }
}
