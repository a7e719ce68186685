using System.Globalization;
using System.Numerics;
using Skidline.Engine.Core;
using Skidline.Engine.UI;

namespace Skidline.Game.Frontend;

/// <summary>What the two carousels' items share: centring the carousel on an item, and reading an item's number from its name.</summary>
public static class CarouselItem
{
    /// <summary>Characters before a car item's number ("Item_12" stands for 12).</summary>
    public const int CarNamePrefixLength = 5;

    /// <summary>
    /// Centres the carousel on the item: through the nearest centring component above it when that one is
    /// enabled; without one, by a spring (strength 6) of the nearest clipping panel above it.
    /// </summary>
    public static void Center(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        UiElement? element = item.GetComponent<UiElement>();
        if (element is null)
        {
            return;
        }

        CarouselCentering? centering = FindAbove<CarouselCentering>(item);
        if (centering is not null)
        {
            if (centering.IsActiveAndEnabled)
            {
                centering.CenterOn(element);
            }

            return;
        }

        for (Transform? t = item.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiElement>() is { ClipChildren: true } && t.SceneObject.GetComponent<ScrollView>() is { } view)
            {
                Vector2 p = view.PanelPositionOf(element);
                Vector2 cur = view.ContentPosition;
                var target = new Vector2(view.MovesHorizontally ? -p.X : cur.X, view.MovesVertically ? -p.Y : cur.Y);
                SpringPanel.Begin(t.SceneObject, target, 6f);
                return;
            }
        }
    }

    /// <summary>The car index in a car item's name: any five characters, then a decimal number.</summary>
    public static bool TryParseCarItem(string name, out int index)
    {
        index = 0;
        return name is not null && name.Length > CarNamePrefixLength && TryParseNumber(name.AsSpan(CarNamePrefixLength), out index);
    }

    /// <summary>The filter index in a filter item's name: a decimal number alone.</summary>
    public static bool TryParseFilterItem(string name, out int index)
    {
        index = 0;
        return name is not null && TryParseNumber(name.AsSpan(), out index);
    }

    private static bool TryParseNumber(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static T? FindAbove<T>(SceneObject item)
        where T : Component
    {
        for (Transform? t = item.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
