using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvanel.Game.Saves;

/// <summary>
/// The save file's format: readable JSON with the format's version, a check of the content, and the game.
///
///     { "version": 1, "check": "…16 hex digits…", "game": { … } }
///
/// The check is an FNV-1a hash of the version and the game written compactly (property order and number texts as in
/// the file), so a file that differs only in spacing, line ends or encoding (UTF-8 with or without a byte-order mark,
/// UTF-16 with one) reads as written, and any other change makes it untrustworthy. A save is read whole or refused
/// whole: cut short, garbage, not ours, an unknown or future version, too large, a value that cannot be real.
/// Older versions are migrated forward before the game is read.
/// </summary>
public static class TradeSaveFile
{
    /// <summary>The version this game writes.</summary>
    public const int Version = 1;

    /// <summary>Files larger than this are not read (a fleet of 10,000 ships is a few megabytes).</summary>
    public const int MaxFileBytes = 32 << 20;

    // sane limits: past them a save cannot be real
    internal const int MaxTowns = 1000, MaxGoods = 64, MaxRoutes = 1000, MaxPathKeys = 20_000, MaxShips = 10_000, MaxCargoLots = 1000,
        MaxCargoAmount = 1_000_000, MaxCrews = 100, MaxCannons = 64, MaxLedgerSamples = 100_000, MaxName = 200;
    internal const double MaxTime = 1e9;
    internal const float MaxCoordinate = 1e6f, MaxStock = 1e9f, MaxHealth = 1e6f;

    /// <summary>The migration that turns a version-<paramref name="version"/> game into a version + 1 one; null when
    /// there is none (every version before <see cref="Version"/> needs one).</summary>
    private static Func<JsonObject, JsonObject>? MigrationFrom(int version) => version switch
    {
        _ => null,
    };

    /// <summary>The file's bytes for <paramref name="game"/>.</summary>
    /// <exception cref="TradeSaveException">The game holds a value that cannot be written (a number that is not finite).</exception>
    public static byte[] Write(TradeGameData game)
    {
        var output = new ArrayBufferWriter<byte>(64 << 10);
        Write(game, output);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes the file for <paramref name="game"/> into <paramref name="output"/> (cleared first; a writer kept from
    /// save to save grows once and then allocates nothing). The game is serialized twice, compactly into the check's
    /// hash (nothing kept) and indented into the file, so no copy of the text is parsed or held.
    /// </summary>
    /// <exception cref="TradeSaveException">The game holds a value that cannot be written (a number that is not finite).</exception>
    public static void Write(TradeGameData game, ArrayBufferWriter<byte> output)
    {
        output.Clear();
        try
        {
            var hash = new HashingSink();
            using (var w = new Utf8JsonWriter(hash))
            {
                // the same text the reader makes of the file: [version, game] written compactly
                w.WriteStartArray();
                w.WriteNumberValue(Version);
                JsonSerializer.Serialize(w, game, TradeSaveJson.Default.TradeGameData);
                w.WriteEndArray();
            }
            using (var w = new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("version", Version);
                w.WriteString("check", hash.Text);
                w.WritePropertyName("game");
                JsonSerializer.Serialize(w, game, TradeSaveJson.Default.TradeGameData);
                w.WriteEndObject();
            }
            output.Write("\n"u8);
        }
        catch (ArgumentException) // System.Text.Json refuses NaN and infinities
        {
            output.Clear();
            throw new TradeSaveException("the game holds a number that is not finite");
        }
    }

    /// <summary>An FNV-1a hash of whatever is written into it, keeping none of it.</summary>
    private sealed class HashingSink : IBufferWriter<byte>
    {
        private byte[] mScratch = new byte[16 << 10];
        private ulong mHash = 14695981039346656037UL;

        public string Text => mHash.ToString("x16", CultureInfo.InvariantCulture);

        public void Advance(int count)
        {
            ulong h = mHash;
            foreach (byte b in mScratch.AsSpan(0, count)) h = (h ^ b) * 1099511628211UL;
            mHash = h;
        }

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            if (sizeHint > mScratch.Length) mScratch = new byte[sizeHint];
            return mScratch;
        }

        public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;
    }

    /// <summary>What the file's first lines say of it, when it is ours: its version (for telling a newer game's save).</summary>
    public sealed class Refusal(string message, bool newer = false) : Exception(message)
    {
        /// <summary>The save comes from a newer version of the game.</summary>
        public bool Newer { get; } = newer;
    }

    /// <summary>Reads a save file's bytes.</summary>
    /// <exception cref="Refusal">The file cannot be trusted; the message says why in a few words.</exception>
    public static TradeGameData Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes) throw new Refusal($"too large ({bytes.Length:N0} bytes)");
        if (bytes.Length == 0) throw new Refusal("empty");
        var utf8 = Utf8(bytes);
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new Refusal("not a save (not UTF-8 text)");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            throw new Refusal($"not a save (cut short or damaged: {FirstLine(e.Message)})");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version)
                || !root.TryGetProperty("check", out var c) || c.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("game", out var game) || game.ValueKind != JsonValueKind.Object)
                throw new Refusal("not a trade game save");
            if (root.EnumerateObject().Count() != 3) throw new Refusal("not a trade game save (unknown entries)");
            if (version > Version) throw new Refusal($"made by a newer version of the game (save version {version}, this game reads up to {Version})", newer: true);
            if (version < 1 || (version < Version && MigrationFrom(version) is null)) throw new Refusal($"an unknown save version ({version})");
            if (c.GetString() != Check(version, game)) throw new Refusal("changed or damaged (its check does not match)");

            TradeGameData? data;
            try
            {
                if (version == Version) data = game.Deserialize(TradeSaveJson.Default.TradeGameData);
                else
                {
                    var node = JsonNode.Parse(game.GetRawText())!.AsObject();
                    for (int from = version; from < Version; from++) node = MigrationFrom(from)!(node);
                    data = node.Deserialize(TradeSaveJson.Default.TradeGameData);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NotSupportedException)
            {
                throw new Refusal($"holds values of the wrong kind ({FirstLine(e.Message)})");
            }
            if (data is null) throw new Refusal("holds no game");
            if (CheckValues(data) is { } why) throw new Refusal(why);
            return data;
        }
    }

    /// <summary>The hash of a game of a version, over the compact text of the game as the file holds it.</summary>
    internal static string Check(int version, JsonElement game)
    {
        var hash = new HashingSink();
        using (var w = new Utf8JsonWriter(hash))
        {
            w.WriteStartArray();
            w.WriteNumberValue(version);
            WriteCanonical(w, game);
            w.WriteEndArray();
        }
        return hash.Text;
    }

    private static void WriteCanonical(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    WriteCanonical(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) WriteCanonical(w, item);
                w.WriteEndArray();
                break;
            case JsonValueKind.String: w.WriteStringValue(e.GetString()); break;
            case JsonValueKind.Number: w.WriteRawValue(e.GetRawText(), skipInputValidation: true); break;
            case JsonValueKind.True: w.WriteBooleanValue(true); break;
            case JsonValueKind.False: w.WriteBooleanValue(false); break;
            default: w.WriteNullValue(); break;
        }
    }

    /// <summary>The text as UTF-8: by its byte-order mark (UTF-8, UTF-16 either way round), else as it is.</summary>
    private static byte[] Utf8(ReadOnlySpan<byte> b)
    {
        try
        {
            if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return b[3..].ToArray();
            var strict = (Encoding e) => Encoding.GetEncoding(e.CodePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.UTF8.GetBytes(strict(Encoding.Unicode).GetString(b[2..]));
            if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.UTF8.GetBytes(strict(Encoding.BigEndianUnicode).GetString(b[2..]));
        }
        catch (DecoderFallbackException)
        {
            throw new Refusal("not a save (broken UTF-16)");
        }
        return b.ToArray();
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }

    /// <summary>Null when every value could be real; else the first that cannot. Names are checked against the scene on restore.</summary>
    internal static string? CheckValues(TradeGameData g)
    {
        if (!(g.time >= 0 && g.time <= MaxTime)) return "its game time cannot be real";
        if (!(g.started >= 0 && g.started <= g.time)) return "its start cannot be real";
        if (!(g.stepRemainder >= 0 && g.stepRemainder < 1)) return "its physics step cannot be real";
        if (g.speed is not (1 or 2 or 4)) return $"its game speed cannot be real ({g.speed})";
        if (g.random is not { Length: 4 } || (g.random[0] | g.random[1] | g.random[2] | g.random[3]) == 0) return "its random numbers cannot be real";
        if (g.camera is null || g.towns is null || g.routes is null || g.fleet is null || g.ledger is null || g.naval is null) return "a part of the game is missing";
        if (Camera(g.camera) is { } cam) return cam;

        if (g.towns.Count > MaxTowns) return "too many towns";
        foreach (var t in g.towns)
        {
            if (t is null || !Name(t.name) || t.stock is null) return "a town cannot be real";
            if (!Time(t.nextUpdate) || t.stock.Count > MaxGoods) return $"{t.name}: its economy cannot be real";
            foreach (float s in t.stock) if (!(MathF.Abs(s) <= MaxStock)) return $"{t.name}: a stock cannot be real";
        }

        if (g.routes.Count > MaxRoutes) return "too many routes";
        foreach (var r in g.routes)
        {
            if (r is null || !Name(r.name) || !Name(r.from) || !Name(r.to) || r.path is null || r.exports is null) return "a route cannot be real";
            if (r.from == r.to) return $"{r.name} goes nowhere";
            if (r.path.Count < 2 || r.path.Count > MaxPathKeys) return $"{r.name}: its path cannot be real";
            float last = 0f;
            for (int i = 0; i < r.path.Count; i++)
            {
                var k = r.path[i];
                if (k is null || !(k.t >= last) || !(k.t <= 1e7f) || !Point(k.p) || (i == 0 && k.t != 0f)) return $"{r.name}: its path cannot be real";
                last = k.t;
            }
            if (r.exports.Count > MaxGoods) return $"{r.name}: too many exports";
            foreach (var e in r.exports)
            {
                if (e is null || e.good < 0 || e.good >= MaxGoods || (e.town != r.from && e.town != r.to)) return $"{r.name}: an export cannot be real";
                if (r.exports.Count(x => x.good == e.good) > 1) return $"{r.name} exports a good twice";
            }
        }

        if (g.fleet.Count > MaxShips) return "too many ships";
        var orders = new HashSet<long>();
        foreach (var o in g.fleet)
        {
            if (o is null || !Name(o.template)) return "a ship cannot be real";
            if (o.route < -1 || o.route >= g.routes.Count) return $"a {o.template} sails a route that does not exist";
            if ((o.route >= 0) != (o.sailing is not null)) return $"a {o.template} is on a route without sailing it";
            if (o.sailing is not { } s) continue;
            var route = g.routes[o.route];
            if (!orders.Add(s.order) || s.order <= 0) return $"a {o.template} cannot be real (its order)";
            if (!Point(s.position) || !Point(s.targetPos) || !Turn(s.rotation) || !Turn(s.targetRot)) return $"a {o.template} is where no ship can be";
            if (!(MathF.Abs(s.rocking.X) <= 1e4f && MathF.Abs(s.rocking.Y) <= 1e4f)) return $"a {o.template} cannot be real (its rocking)";
            if (!(s.speed >= 0 && s.speed <= 1e4f) || !(s.distance >= 0 && s.distance <= 1e7f)) return $"a {o.template} cannot be real (its motion)";
            if (!Time(s.startTime) || !Time(s.nextUpkeep) || !Time(s.nextWeek)) return $"a {o.template} cannot be real (its timers)";
            if (s.lastTown is not null && s.lastTown != route.from && s.lastTown != route.to) return $"a {o.template} docked off its route";
            if (s.weeksDone < 0 || s.upkeep < 0 || s.lastUpkeep < 0 || s.earlierUpkeep < 0 || s.revenue < 0 || s.lastRevenue < 0 || s.earlierRevenue < 0)
                return $"a {o.template} cannot be real (its accounts)";
            if (s.cargo is null || s.cargo.Count > MaxCargoLots) return $"a {o.template} carries too much";
            foreach (var lot in s.cargo)
                if (lot is null || lot.good < 0 || lot.good >= MaxGoods || lot.amount < 1 || lot.amount > MaxCargoAmount || !Name(lot.town))
                    return $"a {o.template} carries cargo that cannot be real";
        }

        if (g.ledger.samples is null || g.ledger.samples.Count > MaxLedgerSamples || !Time(g.ledger.nextSample)) return "the ledger cannot be real";

        var n = g.naval;
        if (n.crews is null || n.crews.Count > MaxCrews) return "the crews cannot be real";
        if (!Time(n.playerReturnAt) || !Point(n.playerLostAt)) return "the player's ship cannot be real";
        if ((n.player is null) == (n.playerReturnAt == 0f)) return "the player's ship is both afloat and on its way, or neither";
        if (n.player is { } p && Ship(p) is { } bad) return "the player's ship " + bad;
        foreach (var c in n.crews)
        {
            if (c is null || !Name(c.name) || !Time(c.returnAt)) return "a crew cannot be real";
            if ((c.ship is null) == (c.returnAt == 0f)) return $"{c.name} is both afloat and sunk, or neither";
            if (c.ship is { } ship && Ship(ship) is { } why) return $"{c.name} {why}";
        }
        return null;
    }

    private static string? Camera(CameraData c)
    {
        if (!Point(c.position) || !Turn(c.rotation) || !Point(c.followPos) || !Point(c.focus) || !Point(c.homeFocus)) return "the view cannot be real";
        if (!Angle(c.yaw) || !Angle(c.homeYaw) || !Unit(c.zoom.X) || !Unit(c.zoom.Y) || !Unit(c.homeZoom) || !Unit(c.lerpSpeed)) return "the view cannot be real";
        return null;
    }

    private static string? Ship(ShipData s)
    {
        if (!Point(s.position) || !Turn(s.rotation) || !Point(s.lastPos) || !Point(s.velocity)) return "is where no ship can be";
        if (!(s.hull.Y > 0 && s.hull.Y <= MaxHealth && s.hull.X > 0 && s.hull.X <= s.hull.Y)) return "has a hull that cannot be real";
        if (!(s.sails.Y > 0 && s.sails.Y <= MaxHealth && s.sails.X >= 0 && s.sails.X <= s.sails.Y)) return "has sails that cannot be real";
        if (!Unit(s.speed) || !Signed(s.steering) || !Unit(s.targetSpeed) || !Signed(s.targetSteering) || !Signed(s.input.X) || !Unit(s.input.Y))
            return "has a helm that cannot be real";
        // order −1: not in the registry (the player's ship while it lies idle on the map)
        if (s.patrolNext < 0 || s.patrolNext > 1000 || s.order < -1 || s.order > 100_000) return "cannot be real";
        if (!(MathF.Abs(s.bobbleOffset.X) <= 1e4f && MathF.Abs(s.bobbleOffset.Y) <= 1e4f && MathF.Abs(s.bobbleTime.X) <= 1e9f && MathF.Abs(s.bobbleTime.Y) <= 1e9f))
            return "rocks in a way that cannot be real";
        if (!Turn(s.flag) || !Turn(s.orbitPivot) || !Angle(s.orbitOffset.X) || !(MathF.Abs(s.orbitOffset.Y) <= 90f)) return "cannot be real";
        if (s.cannons is null || s.cannons.Count > MaxCannons) return "has guns that cannot be real";
        foreach (var g in s.cannons)
            if (g is null || !Time(g.fireTime) || !Time(g.rechargeTime) || !Point(g.firingDir) || !(MathF.Abs(g.firingPitch) <= 90f))
                return "has guns that cannot be real";
        return null;
    }

    private static bool Name(string? s) => !string.IsNullOrEmpty(s) && s.Length <= MaxName;
    private static bool Time(float t) => t >= 0f && t <= MaxTime;
    private static bool Unit(float v) => v >= 0f && v <= 1f;
    private static bool Signed(float v) => v >= -1f && v <= 1f;
    private static bool Angle(float a) => a >= -360f && a <= 360f;
    private static bool Point(System.Numerics.Vector3 v) => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;
    private static bool Turn(System.Numerics.Quaternion q) => MathF.Abs(q.LengthSquared() - 1f) < 1e-2f;
}
