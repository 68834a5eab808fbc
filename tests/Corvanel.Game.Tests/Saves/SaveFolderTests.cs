/*
 * Tests how TradeSaveFolder moves its copies down, picks the newest one that can be read and keeps
 * the others aside. Copy 0 is the latest, and copies 1 to 3 are each older than the one before.
 * The saves differ only in their gold, so GoldIn tells which write a copy came from. Each test
 * case works in a temporary folder of its own and starts without saves.
 */
using System.Text;
using Corvanel.Game.Saves;

namespace Corvanel.Game.Tests.Saves;

/// <summary>The saves folder: three older copies kept, atomic writes, saves that cannot be read set aside.</summary>
public sealed class SaveFolderTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("corvanel-saves-").FullName;
    private readonly TradeSaveFolder mFolder;

    public SaveFolderTests() => mFolder = new TradeSaveFolder(mData);

    public void Dispose() => Directory.Delete(mData, recursive: true);

    private static byte[] WithGold(int gold)
    {
        var g = SampleSave.Game;
        g.gold = gold;
        return TradeSaveFile.Write(g);
    }

    /// <summary>
    /// Goes through the real reader, so a copy spoiled while it was moved would fail here as well.
    /// </summary>
    private int GoldIn(int copy) => TradeSaveFile.Read(File.ReadAllBytes(mFolder.PathOf(copy))).gold;

    /// <summary>
    /// Lists folders as well as files, because a folder standing in a save's place is set aside
    /// under the same name pattern.
    /// </summary>
    private string[] BadFiles() => Directory.GetFileSystemEntries(mFolder.Folder, "autosave.bad-*.json");

    [Fact]
    public void Each_save_moves_the_older_ones_down_and_the_fourth_drops_out()
    {
        for (int gold = 1; gold <= 5; gold++) mFolder.Write(WithGold(gold));
        Assert.Equal([5, 4, 3, 2], Enumerable.Range(0, 4).Select(GoldIn));
        Assert.Equal(4, Directory.GetFiles(mFolder.Folder).Length); // no fifth copy, no temporary file
    }

    public static TheoryData<string> Damages() => ["garbage", "cut short", "a folder in its place", "from a newer game", "does not fit the map"];

    /// <summary>
    /// Spoils copy 0 only. "does not fit the map" has no case here, because its file stays good and
    /// the function given to ReadLatest turns it down.
    /// </summary>
    private void Damage(string how)
    {
        var latest = mFolder.PathOf(0);
        switch (how)
        {
            case "garbage": File.WriteAllText(latest, "\u0001\u0002 not json"); break;
            case "cut short": File.WriteAllBytes(latest, File.ReadAllBytes(latest)[..200]); break;
            case "a folder in its place":
                File.Delete(latest);
                Directory.CreateDirectory(Path.Combine(latest, "inside"));
                break;
            case "from a newer game":
                // Sealed again, so the version is the one thing wrong with the file.
                File.WriteAllBytes(latest, SampleSave.Resealed(File.ReadAllText(latest).Replace("\"version\": 1,", $"\"version\": {TradeSaveFile.Version + 1},")));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_latest_save_that_cannot_be_read_is_set_aside_and_the_one_before_continues(string how)
    {
        mFolder.Write(WithGold(111));
        mFolder.Write(WithGold(222));
        Damage(how);
        // The function returns a reason to refuse a game, or null to accept it. It refuses only
        // the save with 222, so the older one with 111 can still be taken.
        var found = mFolder.ReadLatest(g => how == "does not fit the map" && g.gold == 222 ? "a town that does not exist" : null);
        Assert.Equal(111, found.Game?.gold);
        Assert.Equal(TradeSaveFolder.NoticeOlder, found.Notice);
        Assert.Single(BadFiles());
        Assert.Single(found.SetAside);
        Assert.False(File.Exists(mFolder.PathOf(0)) || Directory.Exists(mFolder.PathOf(0)));
        // the next save takes the latest's place again
        mFolder.Write(WithGold(333));
        Assert.Equal(333, GoldIn(0));
    }

    [Fact]
    public void When_no_save_can_be_read_a_new_game_starts_and_every_file_is_kept_aside()
    {
        mFolder.Write(WithGold(1));
        mFolder.Write(WithGold(2));
        File.WriteAllText(mFolder.PathOf(0), "{");
        File.WriteAllText(mFolder.PathOf(1), "");
        var found = mFolder.ReadLatest();
        Assert.Null(found.Game);
        Assert.Equal(TradeSaveFolder.NoticeNone, found.Notice);
        Assert.Equal(2, BadFiles().Length);
        // The contents are compared in sorted order, where the empty text comes before the brace.
        // Finding both also shows that two saves set aside in one call get different names.
        Assert.Equal(["", "{"], BadFiles().Select(File.ReadAllText).Order());
    }

    /// <summary>
    /// Having no save is an ordinary first start, so the notice is null. NoticeNone is for saves
    /// that were there but could not be read.
    /// </summary>
    [Fact]
    public void With_no_save_there_is_nothing_to_say()
    {
        var found = mFolder.ReadLatest();
        Assert.Null(found.Game);
        Assert.Null(found.Notice);
        Assert.False(mFolder.AnyThere());
    }

    [Fact]
    public void A_save_that_cannot_be_written_leaves_every_old_file_as_it_was()
    {
        mFolder.Write(WithGold(1));
        mFolder.Write(WithGold(2));
        // Each path is paired with its content, so a copy that had moved down before the failure
        // would show as a change. GetFiles leaves out folders, so the one put in the way does not
        // disturb the comparison.
        var before = Directory.GetFiles(mFolder.Folder).Order().Select(f => (f, Encoding.UTF8.GetString(File.ReadAllBytes(f)))).ToArray();
        // the temporary file cannot be made: a folder stands in its place
        Directory.CreateDirectory(mFolder.PathOf(0) + ".tmp");
        Assert.ThrowsAny<IOException>(() => mFolder.Write(WithGold(3)));
        Assert.Equal(before, Directory.GetFiles(mFolder.Folder).Order().Select(f => (f, Encoding.UTF8.GetString(File.ReadAllBytes(f)))).ToArray());
    }

    [Fact]
    public void A_temporary_file_left_by_a_write_that_never_finished_is_removed()
    {
        // Nothing has been written yet, so the test makes the saves folder itself before leaving
        // the half-written file in it.
        Directory.CreateDirectory(mFolder.Folder);
        File.WriteAllText(mFolder.PathOf(0) + ".tmp", "half a save");
        mFolder.RemoveStaleTemporary();
        Assert.Empty(Directory.GetFileSystemEntries(mFolder.Folder));
    }
}
