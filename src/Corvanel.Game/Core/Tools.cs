using Corvanel.Engine;

namespace Corvanel.Game.Core;

/// <summary>Small stateless helpers on scene objects, numbers and strings.</summary>
public static class Tools
{
    /// <summary>Whether <paramref name="child"/> is <paramref name="parent"/> or lies below it.</summary>
    public static bool IsChild(Transform? parent, Transform? child)
    {
        if (parent is null || child is null) return false;
        for (var t = child; t is not null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }
}
