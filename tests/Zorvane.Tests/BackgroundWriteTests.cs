/*
 * Checks that two stores saving alternately through the background writer end with their newest
 * contents on the disk, even when one write fails. The test turns the process-wide switch on,
 * saves 50 times to each file, turns it off and then calls SettleWrites, after which the files can
 * be read.
 */
using Zorvane.Engine;

namespace Zorvane.Tests;

/// <summary>Writing stores on a worker thread is a switch for the whole process, so these run alone.</summary>
[CollectionDefinition(nameof(BackgroundWriteTests), DisableParallelization = true)]
[Collection(nameof(BackgroundWriteTests))]
public class BackgroundWriteTests
{
    [Fact]
    public void Stores_written_in_the_background_keep_the_order_of_the_saves_and_settling_writes_again_what_failed()
    {
        string dir = Directory.CreateTempSubdirectory("zorvane-writes-").FullName;
        try
        {
            string prefs = Path.Combine(dir, "preferences.json"), other = Path.Combine(dir, "services.json");
            var lines = new List<string>();
            var log = new Log(null, debug: false) { Captured = lines };
            var store = new PreferenceStore(prefs, log);
            var second = new StoredFile(other, "game services", log);
            // The disk is full for the very last write of the store, and has room again at the end.
            bool full = true;
            // Throws once, because full is cleared before the exception. The values run 10, 20 and
            // so on to 500, so the text 500 first appears in the last save and no later save can
            // cover for the lost one.
            store.BeforeReplace = temp =>
            {
                if (full && File.ReadAllText(temp).Contains("500", StringComparison.Ordinal)) { full = false; throw new IOException("disk full"); }
            };
            StoredFile.WriteInBackground = true;
            try
            {
                for (int i = 1; i <= 50; i++)
                {
                    store.SetInt("ZRV_TotalClassicScore", i * 10);
                    Assert.True(second.Save(System.Text.Encoding.UTF8.GetBytes($"{{\"n\": {i}}}")));
                }
            }
            finally
            {
                // The switch is static, so it is restored even if a save or an assertion throws;
                // otherwise later tests would write in the background too.
                StoredFile.WriteInBackground = false;
            }

            StoredFile.SettleWrites();

            // A new store has to load the value from the file, so the number kept in memory by the
            // first store cannot hide a lost write.
            Assert.Equal(500, new PreferenceStore(prefs).GetInt("ZRV_TotalClassicScore"));
            Assert.Equal("{\"n\": 50}", File.ReadAllText(other));
            Assert.Contains(lines, l => l.Contains("disk full", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
