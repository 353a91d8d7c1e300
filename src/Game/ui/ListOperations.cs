namespace EmberChase.Game;

/// <summary>In-place list edits that hand back the list they were given. Indexes must be in range.</summary>
public static class ListOperations
{
    public static List<T> RemoveFromList<T>(List<T> _list, T item)
    {
        _list.Remove(item);
        return _list;
    }

    public static List<T> RemoveFromList<T>(List<T> _list, int index)
    {
        _list.RemoveAt(index);
        return _list;
    }

    public static List<T> SwapInList<T>(List<T> _list, int _item1Index, int _item2Index)
    {
        (_list[_item1Index], _list[_item2Index]) = (_list[_item2Index], _list[_item1Index]);
        return _list;
    }
}
