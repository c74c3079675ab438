using Scrapstorm.Engine;

namespace Scrapstorm.Engine.Tests;

public class PreferenceBatchTests
{
    [Fact]
    public void A_batch_reaches_the_file_whole_at_its_end_and_nested_batches_save_once_at_the_outermost()
    {
        var dir = Path.Combine(Path.GetTempPath(), "scrapstorm-batch-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            var store = new PreferenceStore(path);
            store.SetInt("MONEY", 500);
            using (store.Batch())
            {
                store.SetInt("MONEY", 255);
                using (store.Batch()) store.SetInt("ItemPrice", 490);
                // Neither the inner batch's end nor a single change writes anything yet.
                Assert.Equal(500, new PreferenceStore(path).GetInt("MONEY"));
                Assert.False(new PreferenceStore(path).HasKey("ItemPrice"));
                store.SetString("UIStoreItems", "{}");
                Assert.Equal(255, store.GetInt("MONEY"));
            }
            var after = new PreferenceStore(path);
            Assert.Equal(255, after.GetInt("MONEY"));
            Assert.Equal(490, after.GetInt("ItemPrice"));
            Assert.Equal("{}", after.GetString("UIStoreItems"));

            // After the batch, writes go through at once again.
            store.SetInt("MONEY", 1);
            Assert.Equal(1, new PreferenceStore(path).GetInt("MONEY"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
