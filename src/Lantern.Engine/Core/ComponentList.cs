namespace Lantern.Engine;

/// <summary>
/// A node's components in order, kept in the node itself: an array and a count, without a list
/// object of its own (a node is made for every element of a UI). Readers take it by reference
/// (<c>ref readonly var comps = ref node.mComponents</c>), so they see changes made while they walk it.
/// </summary>
internal struct ComponentList
{
    Component[] mItems;
    int mCount;

    internal ComponentList(int capacity) { mItems = new Component[capacity]; mCount = 0; }

    public readonly int Count => mCount;

    public readonly Component this[int index]
    {
        get
        {
            if ((uint)index >= (uint)mCount)
                throw new ArgumentOutOfRangeException(nameof(index), $"the node has {mCount} components; there is no component {index}");
            return mItems[index];
        }
    }

    public void Add(Component c)
    {
        if (mCount == mItems.Length) Array.Resize(ref mItems, Math.Max(2, mItems.Length * 2));
        mItems[mCount++] = c;
    }

    /// <summary>Takes <paramref name="c"/> out, moving the later ones down; false when it is not there.</summary>
    public bool Remove(Component c)
    {
        int i = Array.IndexOf(mItems, c, 0, mCount);
        if (i < 0) return false;
        mCount--;
        if (i < mCount) Array.Copy(mItems, i + 1, mItems, i, mCount - i);
        mItems[mCount] = null;
        return true;
    }
}
