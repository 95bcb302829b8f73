namespace QuotaRun.Engine;

/// <summary>
/// The data folder of one running copy of the game. The first copy takes the folder itself; a second
/// copy started on the same machine for the same user (two copies playing each other online) takes
/// <c>copy2</c> inside it, and so on, so that no two processes ever write one settings file and
/// overwrite each other's values. A copy holds its folder through an exclusive lock file until it ends.
/// </summary>
public sealed class CopyFolder : IDisposable
{
    public const int MaxCopies = 8;
    private const string LockName = ".in-use";

    private FileStream? _lock;

    private CopyFolder(string folder, int copy, FileStream lockFile)
    {
        Folder = folder;
        Copy = copy;
        _lock = lockFile;
    }

    /// <summary>The folder this copy keeps its values in.</summary>
    public string Folder { get; }

    /// <summary>1 for the first copy, 2 for the second, ...</summary>
    public int Copy { get; }

    /// <summary>Takes the first folder that no other running copy holds.</summary>
    /// <exception cref="IOException">Every folder up to <see cref="MaxCopies"/> is held.</exception>
    public static CopyFolder Acquire(string dataFolder)
    {
        for (int copy = 1; copy <= MaxCopies; copy++)
        {
            string folder = copy == 1 ? dataFolder : Path.Combine(dataFolder, "copy" + copy);
            Directory.CreateDirectory(folder);
            try
            {
                var lockFile = new FileStream(Path.Combine(folder, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return new CopyFolder(folder, copy, lockFile);
            }
            catch (IOException)
            {
                // Held by another running copy: try the next folder.
            }
        }
        throw new IOException($"{MaxCopies} copies of the game are already running with the data folder {dataFolder}");
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
