using System.Collections.Concurrent;
using System.Reflection;

namespace Corvanel.Engine.Core;

/// <summary>Which hooks a component type overrides; detected once per type.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Frame = 1 << 0,
    LateFrame = 1 << 1,
    PhysicsStep = 1 << 2,
    GuiPass = 1 << 3,
    FirstFrame = 1 << 4,
    Quit = 1 << 5,
    Background = 1 << 6,
    ContactEnter = 1 << 7,
    ContactStay = 1 << 8,
    ContactExit = 1 << 9,
    TriggerEnter = 1 << 10,
    TriggerStay = 1 << 11,
    TriggerExit = 1 << 12,
    /// <summary>Any of the pointer enter/exit/over/down/up hooks.</summary>
    Pointer = 1 << 13,
    Contacts = ContactEnter | ContactStay | ContactExit,
    Triggers = TriggerEnter | TriggerStay | TriggerExit,
}

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> sCache = new();

    private static readonly (string Method, Hooks Hook)[] sMap =
    [
        (nameof(Component.OnFrame), Hooks.Frame),
        (nameof(Component.OnLateFrame), Hooks.LateFrame),
        (nameof(Component.OnPhysicsStep), Hooks.PhysicsStep),
        (nameof(Component.OnGuiPass), Hooks.GuiPass),
        (nameof(Component.OnFirstFrame), Hooks.FirstFrame),
        (nameof(Component.OnQuit), Hooks.Quit),
        (nameof(Component.OnAppBackground), Hooks.Background),
        (nameof(Component.OnContactEnter), Hooks.ContactEnter),
        (nameof(Component.OnContactStay), Hooks.ContactStay),
        (nameof(Component.OnContactExit), Hooks.ContactExit),
        (nameof(Component.OnTriggerEnter), Hooks.TriggerEnter),
        (nameof(Component.OnTriggerStay), Hooks.TriggerStay),
        (nameof(Component.OnTriggerExit), Hooks.TriggerExit),
        (nameof(Component.OnPointerEnter), Hooks.Pointer),
        (nameof(Component.OnPointerExit), Hooks.Pointer),
        (nameof(Component.OnPointerOver), Hooks.Pointer),
        (nameof(Component.OnPointerDown), Hooks.Pointer),
        (nameof(Component.OnPointerUp), Hooks.Pointer),
    ];

    public static Hooks For(Type t) => sCache.GetOrAdd(t, static type =>
    {
        var hooks = Hooks.None;
        foreach (var (name, hook) in sMap)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (m is not null && m.DeclaringType != typeof(Component))
                hooks |= hook;
        }
        return hooks;
    });
}

/// <summary>
/// An ordered list of components for one phase, in enabling order. Removal leaves a hole; holes are squeezed out
/// outside walks once they make up half the list (or when it is full), so adding and removing cost O(1) amortised.
/// </summary>
internal sealed class PhaseList(int slotIndex)
{
    // read directly by the phase walk; replaced when it grows, so read it per element
    internal Component?[] mItems = new Component?[64];
    /// <summary>Index of the component the current walk is calling.</summary>
    internal int mCursor;
    private int mCount;
    private Component? mRemovedDuringWalk;
    private int mRemovedDuringWalkAt = -1;
    private int mHoles;
    private int mIterating;

    /// <summary>Slots in use, holes included (a walk skips the holes).</summary>
    public int Count => mCount;

    /// <summary>Components in the list.</summary>
    public int LiveCount => mCount - mHoles;

    public Component? this[int i] => mItems[i];

    public void Add(Component c)
    {
        if (c.mSlots[slotIndex] >= 0) return;
        if (mCount == mItems.Length)
        {
            // squeeze the holes out first, unless a walk is reading the slots or the list is mostly full
            if (mIterating == 0 && mHoles * 4 >= mCount) Compact();
            if (mCount == mItems.Length) Array.Resize(ref mItems, mItems.Length * 2);
        }
        c.mSlots[slotIndex] = mCount;
        mItems[mCount++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c.mSlots[slotIndex];
        if (slot < 0) return;
        mItems[slot] = null;
        c.mSlots[slotIndex] = -1;
        if (mIterating > 0 && slot == mCursor) { mRemovedDuringWalk = c; mRemovedDuringWalkAt = slot; }
        if (slot == mCount - 1 && mIterating == 0) { mCount--; TrimTail(); return; }
        mHoles++;
        MaybeCompact();
    }

    public void BeginIteration() => mIterating++;

    /// <summary>The component that left slot <paramref name="index"/> while the walk was calling it, if any.</summary>
    public Component? RemovedAt(int index) => index == mRemovedDuringWalkAt ? mRemovedDuringWalk : null;

    public void EndIteration()
    {
        mIterating--;
        mRemovedDuringWalk = null;
        mRemovedDuringWalkAt = -1;
        if (mIterating == 0) TrimTail();
        MaybeCompact();
    }

    private void MaybeCompact()
    {
        if (mIterating > 0 || mHoles == 0) return;
        if (mHoles * 2 >= mCount) Compact();
    }

    /// <summary>Drops holes at the end of the list (no slot moves).</summary>
    private void TrimTail()
    {
        while (mCount > 0 && mItems[mCount - 1] is null && mHoles > 0) { mCount--; mHoles--; }
    }

    private void Compact()
    {
        if (mHoles == 0) return;
        int w = 0;
        for (int r = 0; r < mCount; r++)
        {
            var c = mItems[r];
            if (c is null) continue;
            c.mSlots[slotIndex] = w;
            mItems[w++] = c;
        }
        Array.Clear(mItems, w, mCount - w);
        mCount = w;
        mHoles = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < mCount; i++)
            if (mItems[i] is { } c) c.mSlots[slotIndex] = -1;
        Array.Clear(mItems, 0, mCount);
        mCount = 0;
        mHoles = 0;
    }
}
