/*
 * Stores five settings through PrefManager on a SQLite file, then stops the host, opens a second
 * store and host over the same file and reads them back. PrefManager is static, so the StateHost
 * built last settles which store it works on.
 */
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests;

[Collection("engine")]
public sealed class SavedStateRestartTests
{
    [Fact]
    public void StoredSettings_SurviveARestartOverTheSameFile()
    {
        string root = Directory.CreateTempSubdirectory("sg-restart-").FullName;
        string db = PathHelper.settingsFile(Path.Combine(root, "appdata"));
        try
        {
            var first = new SqliteSettingsStore(db);
            var run1 = new StateHost(first, root);
            PrefManager.setCurrentLevel(17);
            PrefManager.setcoin(250);
            PrefManager.unlockBrush("5");
            PrefManager.setProgressManValue(0.6f);
            PrefManager.setSoundEnable(true);
            run1.Stop();
            // Closed before the reopen, so what the second run reads comes from the file.
            first.Dispose();

            using var second = new SqliteSettingsStore(db);
            var run2 = new StateHost(second, root);
            Assert.Equal(17, PrefManager.getCurrentLevel());
            Assert.Equal(250, PrefManager.getcoin());
            // Only "5" was unlocked above; "1" is in the list without having been stored.
            Assert.Equal(["1", "5"], PrefManager.getUnlockedBrush());
            Assert.Equal(0.6f, PrefManager.getProgressManValue());
            Assert.True(PrefManager.isSoundEnable());
            run2.Stop();
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
