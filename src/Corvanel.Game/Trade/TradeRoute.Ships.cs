using System.Numerics;
using Corvanel.Game.Geometry;
using Corvanel.Game.StrategyUI;

namespace Corvanel.Game.Trade;

// Putting owned ships on the route and taking them off.
public sealed partial class TradeRoute
{
    private static List<Collider> sColliders => TradeState.Current.colliders;
    private static List<MeshRenderer> sRenderers => TradeState.Current.renderers;

    /// <summary>Puts an owned ship on this route (leaving any other) and spawns its sailing ship at the first point.</summary>
    public void AssignShip(AvailableShips.Owned ship)
    {
        if (ship.tradeRoute == this) return;
        ship.tradeRoute?.UnassignShip(ship);
        ship.tradeRoute = this;
        ships.Add(ship);

        var template = ship.prefab;
        if (template?.prefab is null) return;
        var p0 = mOriginal.Sample(0f, SampleType.Linear);
        var p1 = mOriginal.Sample(1f, SampleType.Linear);
        var heading = p1 - p0;
        var rotation = heading.LengthSquared() > 1e-12f ? Transform.LookRotation(heading, Vector3.UnitY) : Quaternion.Identity;
        var clone = SceneObject.Clone(template.prefab, p0, rotation);

        clone.GetComponentsInChildren(sColliders, includeInactive: true);
        if (sColliders.Count >= 2)
        {
            var box = FitBox(clone);
            foreach (var c in sColliders) DestroyNow(c);
            var collider = clone.AddComponent<BoxCollider>();
            collider.Center = box.Center;
            collider.Size = box.Size;
        }
        sColliders.Clear();

        ship.asset = clone;
        clone.AddComponent<Highlightable>();
        var sailing = clone.AddComponent<TradeShip>();
        sailing.tradeRoute = this;
        sailing.prefab = template;
        sailing.speed = template.speed;
        sailing.mOrder = ++TradeState.Current.shipsSent;
    }

    /// <summary>Takes an owned ship off this route and destroys its sailing ship, cargo and all; ignored for ships on other routes.</summary>
    public void UnassignShip(AvailableShips.Owned ship)
    {
        if (ship.tradeRoute != this) return;
        ships.Remove(ship);
        ship.tradeRoute = null;
        Destroy(ship.asset);
        ship.asset = null;
    }

    /// <summary>The box, in the object's own axes, around every mesh shown in it and below it.</summary>
    private static Bounds FitBox(SceneObject obj)
    {
        obj.GetComponentsInChildren(sRenderers, includeInactive: true);
        var root = obj.Transform;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var ren in sRenderers)
        {
            var mesh = ren.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var b = mesh.Bounds;
            var toWorld = ren.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3(
                    (i & 1) == 0 ? b.Min.X : b.Max.X,
                    (i & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (i & 4) == 0 ? b.Min.Z : b.Max.Z);
                var local = root.InverseTransformPoint(Vector3.Transform(corner, toWorld));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        sRenderers.Clear();
        return min.X <= max.X ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.One);
    }
}
