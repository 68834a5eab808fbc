/*
 * Checks that TradeSaveFile reads back what it writes, forgives changes of mere form, and refuses
 * a damaged or impossible file with a fitting reason. The cases start from SampleSave, a game
 * played once and then shared, whose File and Game hand out fresh copies that a case can alter
 * freely. Edited changes the parsed JSON and seals it again, while other cases in Refused build or
 * damage the bytes directly. A name added to Refusals needs an arm of the same spelling in
 * Refused, or the switch throws ArgumentException.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanel.Game.Saves;

namespace Corvanel.Game.Tests.Saves;

/// <summary>The save file's format: what reads as written, and what is refused whole.</summary>
public class SaveFileTests
{
    /// <summary>
    /// Gives a game the text the writer would give it, so two saves can be compared whole instead
    /// of field by field.
    /// </summary>
    private static string Canonical(TradeGameData g) => Encoding.UTF8.GetString(TradeSaveFile.Write(g));

    [Fact]
    public void A_save_reads_back_as_it_was_written()
    {
        var file = SampleSave.File;
        Assert.Equal(Encoding.UTF8.GetString(file), Canonical(TradeSaveFile.Read(file)));
        Assert.Contains("\"version\": 1", SampleSave.Text);
        Assert.NotEmpty(SampleSave.Game.fleet);
    }

    /// <summary>
    /// The last name has no arm of its own in Benign and falls to the default, which writes the
    /// JSON without indentation.
    /// </summary>
    public static TheoryData<string> BenignChanges() => ["byte-order mark", "Windows line ends", "UTF-16 little-endian", "UTF-16 big-endian", "written compactly"];

    /// <summary>What an editor may do to the file without changing what it says.</summary>
    private static byte[] Benign(string change, string text) => change switch
    {
        "byte-order mark" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
        "Windows line ends" => Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n")),
        "UTF-16 little-endian" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
        "UTF-16 big-endian" => [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(text)],
        _ => Encoding.UTF8.GetBytes(JsonNode.Parse(text)!.ToJsonString()),
    };

    [Theory]
    [MemberData(nameof(BenignChanges))]
    public void Spacing_line_ends_and_encodings_do_not_change_a_save(string change)
    {
        // The check has to cover what the file says and not its raw bytes, or these changes would
        // be refused as damage.
        Assert.Equal(SampleSave.Text, Canonical(TradeSaveFile.Read(Benign(change, SampleSave.Text))));
    }

    /// <summary>The file's JSON changed by <paramref name="change"/> and sealed again with a right check.</summary>
    private static byte[] Edited(Action<JsonObject> change)
    {
        // Sealing comes after the change, because the check is computed from the version and game
        // as they then stand. With the old check the file could be refused for that alone, and the
        // rule under test would not be reached.
        var root = JsonNode.Parse(SampleSave.Text)!.AsObject();
        change(root);
        return SampleSave.Resealed(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// Returns the live node, so a case that writes to it alters the tree that Edited is about to
    /// serialize.
    /// </summary>
    private static JsonObject Game(JsonObject root) => root["game"]!.AsObject();
    /// <summary>
    /// A ship that is not sailing holds null here, so the first one with an object is taken. The
    /// sample must have a ship at sea, or First throws.
    /// </summary>
    private static JsonObject Sailing(JsonObject root) => Game(root)["fleet"]!.AsArray().First(s => s!["sailing"] is JsonObject)!["sailing"]!.AsObject();

    /// <summary>
    /// Pairs each case with words its refusal must contain, so a file refused for the wrong reason
    /// fails the test.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "cut short", "cut short or damaged" },
        { "empty", "empty" },
        { "garbage", "not a save" },
        { "another file's JSON", "not a trade game save" },
        { "an unknown entry", "unknown entries" },
        { "a figure changed by hand", "check does not match" },
        { "a newer version", "newer version" },
        { "version 0", "unknown save version" },
        { "too large", "too large" },
        { "a vector of two numbers", "wrong kind" },
        { "a number too large for its kind", "cannot be real" },
        { "a speed the game has not", "game speed" },
        { "a game time before the start", "game time" },
        { "a ship on a route that does not exist", "route that does not exist" },
        { "an empty lot of cargo", "cargo that cannot be real" },
        { "a good exported twice", "exports a good twice" },
        { "a rotation that is no rotation", "no ship can be" },
        { "more ships than any fleet", "too many ships" },
        { "a player ship both afloat and on its way", "both afloat" },
    };

    /// <summary>
    /// The change by hand puts a 1 before the gold, so 500 would become 1500: still a proper
    /// number, but the file is not sealed again and its check no longer matches. 1e39 is past the
    /// largest float, about 3.4e38. The rotation (0, 0, 0, 3) has length 3, where a unit quaternion
    /// has length 1.
    /// </summary>
    private static byte[] Refused(string what) => what switch
    {
        "cut short" => SampleSave.File[..(SampleSave.File.Length / 2)],
        "empty" => [],
        "garbage" => [.. Enumerable.Range(0, 500).Select(i => (byte)(i * 37 % 251))],
        "another file's JSON" => "{ \"volume\": 3 }"u8.ToArray(),
        "an unknown entry" => Edited(r => r["author"] = "me"),
        "a figure changed by hand" => Encoding.UTF8.GetBytes(SampleSave.Text.Replace("\"gold\": ", "\"gold\": 1")),
        "a newer version" => Edited(r => r["version"] = TradeSaveFile.Version + 1),
        "version 0" => Edited(r => r["version"] = 0),
        "too large" => new byte[TradeSaveFile.MaxFileBytes + 1],
        "a vector of two numbers" => Edited(r => Sailing(r)["position"] = new JsonArray(1, 2)),
        "a number too large for its kind" => Edited(r => Sailing(r)["speed"] = JsonNode.Parse("1e39")),
        "a speed the game has not" => Edited(r => Game(r)["speed"] = 3),
        "a game time before the start" => Edited(r => Game(r)["time"] = -1),
        "a ship on a route that does not exist" => Edited(r => Game(r)["fleet"]![0]!["route"] = 9),
        "an empty lot of cargo" => Edited(r => Sailing(r)["cargo"] = new JsonArray(new JsonObject { ["good"] = 0, ["amount"] = 0, ["town"] = "Ashcombe" })),
        "a good exported twice" => Edited(r =>
        {
            // A route may export nothing, so the first list with an entry is used. The entry is
            // cloned because a JsonNode can have only one parent.
            var exports = Game(r)["routes"]!.AsArray().Select(x => x!["exports"]!.AsArray()).First(e => e.Count > 0);
            exports.Add(exports[0]!.DeepClone());
        }),
        "a rotation that is no rotation" => Edited(r => Sailing(r)["rotation"] = new JsonArray(0, 0, 0, 3)),
        "more ships than any fleet" => Edited(r =>
        {
            // MaxShips free ships are added to those the sample already owns, so the total passes
            // the limit while each added ship is plausible by itself.
            var fleet = Game(r)["fleet"]!.AsArray();
            var free = new JsonObject { ["template"] = "Sloop", ["route"] = -1, ["sailing"] = null };
            for (int i = 0; i < TradeSaveFile.MaxShips; i++) fleet.Add(free.DeepClone());
        }),
        "a player ship both afloat and on its way" => Edited(r => Game(r)["naval"]!["playerReturnAt"] = 30),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_save_that_cannot_be_trusted_is_refused_whole(string what, string reason)
    {
        var refusal = Assert.Throws<TradeSaveFile.Refusal>(() => TradeSaveFile.Read(Refused(what)));
        Assert.Contains(reason, refusal.Message);
        // Newer is set for that one case, which lets a caller tell a later game's save from a
        // damaged one.
        Assert.Equal(what == "a newer version", refusal.Newer);
    }

    [Fact]
    public void A_game_holding_a_number_that_is_not_finite_is_not_written()
    {
        var game = SampleSave.Game;
        game.camera.yaw = float.NaN;
        Assert.Throws<TradeSaveException>(() => TradeSaveFile.Write(game));
        // A fresh copy is free of the NaN, so the second throw can only come from the infinite
        // position.
        game = SampleSave.Game;
        game.fleet.First(s => s.sailing is not null).sailing!.position = new(float.PositiveInfinity, 0f, 0f);
        Assert.Throws<TradeSaveException>(() => TradeSaveFile.Write(game));
    }
}
