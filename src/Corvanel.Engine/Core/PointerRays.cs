using System.Numerics;

namespace Corvanel.Engine.Core;

/// <summary>Gives the ray from the main camera through a pointer position (filled by the rendering side's camera).</summary>
public interface IPointerRaySource
{
    /// <summary>The ray through a point in pointer coordinates (origin bottom-left, y up); false when there is no camera.</summary>
    bool TryGetRay(Vector2 pointerPosition, out Ray ray);
}
