namespace Corvanel.Engine.Core;

/// <summary>
/// The root objects in creation order. Each root knows its slot, so adding and removing cost O(1) amortised:
/// removal leaves a hole, squeezed out once holes make up half the slots or when the list is read as a whole.
/// </summary>
internal sealed class RootList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] mItems = new SceneObject?[64];
    private int mCount;
    private int mHoles;

    /// <summary>Slots in use, holes included; <see cref="this[int]"/> is null at a hole.</summary>
    public int Count => mCount;

    public SceneObject? this[int i] => mItems[i];

    SceneObject IReadOnlyList<SceneObject>.this[int index] => mItems[index]!;

    int IReadOnlyCollection<SceneObject>.Count => mCount;

    public void Add(SceneObject o)
    {
        if (o.mRootIndex >= 0) return;
        if (mCount == mItems.Length)
        {
            if (mHoles * 4 >= mCount) Compact();
            if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        }
        o.mRootIndex = mCount;
        mItems[mCount++] = o;
    }

    public void Remove(SceneObject o)
    {
        int i = o.mRootIndex;
        if (i < 0) return;
        o.mRootIndex = -1;
        mItems[i] = null;
        if (i == mCount - 1)
        {
            mCount--;
            while (mCount > 0 && mItems[mCount - 1] is null && mHoles > 0) { mCount--; mHoles--; }
            return;
        }
        mHoles++;
        if (mHoles > 32 && mHoles * 2 >= mCount) Compact();
    }

    /// <summary>The roots without holes (the list itself, squeezed).</summary>
    public IReadOnlyList<SceneObject> Packed()
    {
        Compact();
        return this;
    }

    public SceneObject[] ToArray()
    {
        var result = new SceneObject[mCount - mHoles];
        int w = 0;
        for (int i = 0; i < mCount; i++) if (mItems[i] is { } o) result[w++] = o;
        return result;
    }

    private void Compact()
    {
        if (mHoles == 0) return;
        int w = 0;
        for (int r = 0; r < mCount; r++)
        {
            var o = mItems[r];
            if (o is null) continue;
            o.mRootIndex = w;
            mItems[w++] = o;
        }
        Array.Clear(mItems, w, mCount - w);
        mCount = w;
        mHoles = 0;
    }

    public IEnumerator<SceneObject> GetEnumerator()
    {
        Compact();
        for (int i = 0; i < mCount; i++) if (mItems[i] is { } o) yield return o;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
