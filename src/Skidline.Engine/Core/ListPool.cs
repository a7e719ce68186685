namespace Skidline.Engine.Core;

/// <summary>
/// Reusable lists for walks that must not see their source change under them. Nested walks each rent
/// their own list, so hooks that re-enter the walk are safe; after warm-up nothing is allocated.
/// </summary>
internal sealed class ListPool<T>
{
    private readonly Stack<List<T>> _free = new();

    public List<T> Rent(IReadOnlyList<T> source)
    {
        List<T> list = _free.Count > 0 ? _free.Pop() : new List<T>();
        for (int i = 0; i < source.Count; i++)
        {
            list.Add(source[i]);
        }

        return list;
    }

    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
