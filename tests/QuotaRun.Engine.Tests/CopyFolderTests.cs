/*
 * Checks that copies of the program running at once get separate data folders, and that the plain
 * folder can be taken again once its holder is disposed.
 */
namespace QuotaRun.Engine.Tests;

public sealed class CopyFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quotarun-copies-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_running_copy_keeps_its_values_apart_and_a_freed_folder_is_taken_again()
    {
        using (var first = CopyFolder.Acquire(_dir))
        {
            Assert.Equal(_dir, first.Folder);
            // Taken while the first is still held, which forces the second copy into a subfolder.
            // Both are released when the block ends.
            using var second = CopyFolder.Acquire(_dir);
            Assert.Equal(2, second.Copy);
            Assert.Equal(Path.Combine(_dir, "copy2"), second.Folder);

            // Each copy writes its own settings file: neither overwrites the other's balance.
            new FileSettingsStore(Path.Combine(first.Folder, "settings.json")).SetString("coins", "first");
            new FileSettingsStore(Path.Combine(second.Folder, "settings.json")).SetString("coins", "second");
            // A new store reads the value back from disk; the "#" would appear if the key were
            // missing.
            Assert.Equal("first", new FileSettingsStore(Path.Combine(_dir, "settings.json")).GetString("coins", "#"));
        }
        using var again = CopyFolder.Acquire(_dir);
        Assert.Equal(1, again.Copy);
    }
}
