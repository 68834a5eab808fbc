using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Corvanel.Game.Saves;

// What a trade game save holds: plain values copied out of the running game (no references into it), so a snapshot
// taken on the engine's thread can be written on another. Times are game seconds on the engine's clock; towns and
// templates are named, routes and crews counted from 0 in the order the game keeps them.

/// <summary>The whole saved trade game.</summary>
public sealed class TradeGameData
{
    /// <summary>Game seconds when the save was taken (the engine's clock).</summary>
    public double time { get; set; }
    /// <summary>Game seconds on the same clock when this trade game began: its calendar counts from here.</summary>
    public double started { get; set; }
    /// <summary>Game seconds carried over to the next physics step.</summary>
    public double stepRemainder { get; set; }
    /// <summary>Game speed while running: 1, 2 or 4.</summary>
    public int speed { get; set; } = 1;
    public bool paused { get; set; }
    /// <summary>The engine's random generator, four words.</summary>
    public uint[] random { get; set; } = [];
    public int gold { get; set; }
    /// <summary>Whether the player was sailing (exploration mode).</summary>
    public bool exploring { get; set; }
    public CameraData camera { get; set; } = new();
    public List<TownData> towns { get; set; } = [];
    public List<RouteData> routes { get; set; } = [];
    public List<OwnedShipData> fleet { get; set; } = [];
    public LedgerData ledger { get; set; } = new();
    public NavalData naval { get; set; } = new();
}

/// <summary>The strategic camera rig: its pose and what its input has made of the view.</summary>
public sealed class CameraData
{
    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; } = Quaternion.Identity;
    /// <summary>The focus point input moves, and its smoothed copy.</summary>
    public Vector3 followPos { get; set; }
    public Vector3 focus { get; set; }
    public float yaw { get; set; }
    /// <summary>Zoom: x the smoothed value, y the target.</summary>
    public Vector2 zoom { get; set; } = new(0.5f, 0.5f);
    public float lerpSpeed { get; set; } = 1f;
    /// <summary>The start view Home flies back to.</summary>
    public Vector3 homeFocus { get; set; }
    public float homeYaw { get; set; }
    public float homeZoom { get; set; } = 0.5f;
}

/// <summary>A town's warehouse and economy clock (its rates are the scene's).</summary>
public sealed class TownData
{
    public string name { get; set; } = "";
    public float nextUpdate { get; set; }
    /// <summary>Stock per good index; negative is unmet demand.</summary>
    public List<float> stock { get; set; } = [];
}

/// <summary>A complete trade route.</summary>
public sealed class RouteData
{
    /// <summary>The route object's name ("Trade Route" and its number).</summary>
    public string name { get; set; } = "";
    public string from { get; set; } = "";
    public string to { get; set; } = "";
    /// <summary>The drawn path's keys: time (the polyline length so far) and point.</summary>
    public List<PathKeyData> path { get; set; } = [];
    public List<ExportData> exports { get; set; } = [];
}

public sealed class PathKeyData
{
    public float t { get; set; }
    public Vector3 p { get; set; }
}

/// <summary>A good exported along a route, and the end that exports it.</summary>
public sealed class ExportData
{
    public int good { get; set; }
    public string town { get; set; } = "";
}

/// <summary>An owned ship: its template, its route (−1 free) and, while on a route, its sailing ship.</summary>
public sealed class OwnedShipData
{
    public string template { get; set; } = "";
    public int route { get; set; } = -1;
    public SailingData? sailing { get; set; }
}

/// <summary>A trade ship under way: pose, motion, timers, week figures and cargo.</summary>
public sealed class SailingData
{
    /// <summary>When the ship was put on its route, counted across the fleet: ships are sent out again in this order.</summary>
    public long order { get; set; }
    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; } = Quaternion.Identity;
    public Vector3 targetPos { get; set; }
    public Quaternion targetRot { get; set; } = Quaternion.Identity;
    /// <summary>Phases of the rocking motion.</summary>
    public Vector2 rocking { get; set; }
    public float speed { get; set; }
    public float distance { get; set; }
    public float startTime { get; set; }
    public float nextUpkeep { get; set; }
    public float nextWeek { get; set; }
    /// <summary>The town last docked at; null before the first docking.</summary>
    public string? lastTown { get; set; }
    public int revenue { get; set; }
    public int upkeep { get; set; }
    public int lastRevenue { get; set; }
    public int lastUpkeep { get; set; }
    public int earlierRevenue { get; set; }
    public int earlierUpkeep { get; set; }
    public int weeksDone { get; set; }
    public List<CargoData> cargo { get; set; } = [];
}

public sealed class CargoData
{
    public int good { get; set; }
    public int amount { get; set; }
    /// <summary>Where the lot was loaded.</summary>
    public string town { get; set; } = "";
}

/// <summary>The ledger's gold history (oldest first) and its debt watch.</summary>
public sealed class LedgerData
{
    public List<int> samples { get; set; } = [];
    public float nextSample { get; set; }
    public bool inDebt { get; set; }
}

/// <summary>The exploration world: the player's ship, the crews that come back when sunk.</summary>
public sealed class NavalData
{
    /// <summary>The player's ship; null while a new one is on its way (<see cref="playerReturnAt"/>).</summary>
    public ShipData? player { get; set; }
    public float playerReturnAt { get; set; }
    public Vector3 playerLostAt { get; set; }
    public List<CrewData> crews { get; set; } = [];
}

/// <summary>One crew of the world: its ship while afloat, else when it comes back.</summary>
public sealed class CrewData
{
    public string name { get; set; } = "";
    public ShipData? ship { get; set; }
    public float returnAt { get; set; }
}

/// <summary>A fighting ship afloat: pose, hull and sails, helm, the model's motion and the guns.</summary>
public sealed class ShipData
{
    /// <summary>Place in the unit registry (targeting takes the earlier of two equal candidates).</summary>
    public int order { get; set; }
    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; } = Quaternion.Identity;
    public Vector2 hull { get; set; }
    public Vector2 sails { get; set; }
    public Vector3 lastPos { get; set; }
    public Vector3 velocity { get; set; }
    public Vector2 input { get; set; }
    public float speed { get; set; }
    public float steering { get; set; }
    public float targetSpeed { get; set; }
    public float targetSteering { get; set; }
    /// <summary>The next waypoint of a privateer's patrol; 0 for other ships.</summary>
    public int patrolNext { get; set; }
    public Vector2 bobbleOffset { get; set; }
    public Vector2 bobbleTime { get; set; }
    public Quaternion flag { get; set; } = Quaternion.Identity;
    public List<CannonData> cannons { get; set; } = [];
    /// <summary>The player's view: the orbit's offset and the pivot's turn.</summary>
    public Vector2 orbitOffset { get; set; }
    public Quaternion orbitPivot { get; set; } = Quaternion.Identity;
}

public sealed class CannonData
{
    public float fireTime { get; set; }
    public float rechargeTime { get; set; }
    public Vector3 firingDir { get; set; }
    public float firingPitch { get; set; }
}

/// <summary>Vectors and rotations as arrays of their components, finite numbers only.</summary>
internal sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        VectorJson.ReadArray(ref reader, v);
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        => VectorJson.WriteArray(writer, [value.X, value.Y]);
}

internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        VectorJson.ReadArray(ref reader, v);
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        => VectorJson.WriteArray(writer, [value.X, value.Y, value.Z]);
}

internal sealed class QuaternionConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[4];
        VectorJson.ReadArray(ref reader, v);
        return new Quaternion(v[0], v[1], v[2], v[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
        => VectorJson.WriteArray(writer, [value.X, value.Y, value.Z, value.W]);
}

internal static class VectorJson
{
    public static void ReadArray(ref Utf8JsonReader reader, scoped Span<float> into)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a vector is an array of numbers");
        for (int i = 0; i < into.Length; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out float f) || !float.IsFinite(f))
                throw new JsonException($"a vector needs {into.Length} finite numbers");
            into[i] = f;
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException($"a vector has {into.Length} numbers");
    }

    public static void WriteArray(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (float f in values)
        {
            if (!float.IsFinite(f)) throw new TradeSaveException("the game holds a number that is not finite");
            writer.WriteNumberValue(f);
        }
        writer.WriteEndArray();
    }
}

/// <summary>A game that cannot be saved as it stands, or a save that cannot be trusted.</summary>
public sealed class TradeSaveException(string message) : Exception(message);

/// <summary>The serializer's code for the save's types, made at build time (no reflection when saving).</summary>
[JsonSourceGenerationOptions(WriteIndented = true, NumberHandling = JsonNumberHandling.Strict,
    Converters = [typeof(Vector2Converter), typeof(Vector3Converter), typeof(QuaternionConverter)])]
[JsonSerializable(typeof(TradeGameData))]
internal sealed partial class TradeSaveJson : JsonSerializerContext;
