namespace Corvanel.Desktop;

/// <summary>
/// One running game per data folder: an exclusive OS lock on <see cref="FileName"/> in the folder, held for the
/// whole run. The lock goes with the process, so a copy that was killed never leaves the folder locked; the empty
/// file itself stays.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "corvanel.lock";

    private FileStream? mFile;

    private DataFolderLock(FileStream file) => mFile = file;

    /// <summary>
    /// Takes the folder's lock; null and a one-line reason when it cannot be taken, with <paramref name="inUse"/>
    /// true when that is because another copy holds it.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? why, out bool inUse)
    {
        var path = Path.Combine(folder, FileName);
        inUse = false;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            why = null;
            return new DataFolderLock(file);
        }
        catch (IOException e) when (IsLockedByAnother(e))
        {
            inUse = true;
            why = $"the data folder {folder} is in use by another running copy of the game; " +
                  "to run a second copy, give it a folder of its own with --data-dir DIR";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"cannot lock the data folder {folder}: {e.Message}";
            return null;
        }
    }

    private static bool IsLockedByAnother(IOException e)
        => OperatingSystem.IsWindows()
            ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) // sharing or lock violation
            : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);                      // EWOULDBLOCK from flock

    public void Dispose()
    {
        mFile?.Dispose();
        mFile = null;
    }
}
