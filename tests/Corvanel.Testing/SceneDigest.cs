using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Corvanel.Testing;

/// <summary>
/// A digest of a running scene: every object's path, activity and pose (exact float bits), in the engine's walk
/// order. Two runs of the same scene with the same seed and input have the same digest exactly when their objects
/// are named, placed and turned alike.
/// </summary>
public static class SceneDigest
{
    /// <summary>The digest of the engine's scene, with <paramref name="extra"/> (gold, counters …) folded in. With
    /// <paramref name="inAnyOrder"/> the objects are taken as a set (the same objects made in another order, as by a
    /// continued saved game, digest alike).</summary>
    public static string Of(GameEngine engine, string? extra = null, bool inAnyOrder = false)
    {
        var objects = new List<SceneObject>();
        engine.CollectObjects(objects);
        var lines = new List<string>(objects.Count);
        var line = new StringBuilder();
        foreach (var o in objects)
        {
            var t = o.Transform;
            line.Clear();
            line.Append(o.HierarchyPath).Append(o.ActiveInHierarchy ? '+' : '-');
            Append(line, t.Position);
            Append(line, t.Rotation);
            lines.Add(line.ToString());
        }
        if (inAnyOrder) lines.Sort(StringComparer.Ordinal);
        var text = new StringBuilder();
        foreach (var l in lines) text.Append(l).Append('\n');
        if (extra is not null) text.Append(extra);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16] + $" ({objects.Count} objects)";
    }

    private static void Append(StringBuilder s, Vector3 v)
        => s.Append(' ').Append(Bits(v.X)).Append(',').Append(Bits(v.Y)).Append(',').Append(Bits(v.Z));

    private static void Append(StringBuilder s, Quaternion q)
        => s.Append(' ').Append(Bits(q.X)).Append(',').Append(Bits(q.Y)).Append(',').Append(Bits(q.Z)).Append(',').Append(Bits(q.W));

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
}
