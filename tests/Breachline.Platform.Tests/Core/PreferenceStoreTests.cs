using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class PreferenceStoreTests
{
    private static string TempFile() => Path.Combine(TestEngines.ScratchFolder(), "prefs", "profile.json");

    [Fact]
    public void Values_persist_by_kind_and_missing_keys_read_zero()
    {
        var path = TempFile();
        var store = new PreferenceStore(path);
        store.SetInt(" ", 1);
        store.SetInt("Money", -250);
        store.SetFloat("SensX", 3.25f);
        store.SetFloat("adTimer", float.PositiveInfinity);
        store.SetString("GunsUnlocked", ",0,,12,");
        store.SetString("Name", "玩家 \"one\"\n");

        var again = new PreferenceStore(path);
        Assert.Equal((1, -250), (again.GetInt(" "), again.GetInt("Money")));
        Assert.Equal((3.25f, float.PositiveInfinity), (again.GetFloat("SensX"), again.GetFloat("adTimer")));
        Assert.Equal((",0,,12,", "玩家 \"one\"\n"), (again.GetString("GunsUnlocked"), again.GetString("Name")));
        Assert.Equal((0, 0f, ""), (again.GetInt("Gold"), again.GetFloat("Gold"), again.GetString("Gold")));
        Assert.Equal(0, again.GetInt("SensX")); // a float key does not read as an int
    }

    [Fact]
    public void An_interrupted_write_keeps_what_was_stored_before()
    {
        var path = TempFile();
        var store = new PreferenceStore(path);
        store.SetInt("Money", 100);
        store.BeforeReplace = () => throw new IOException("power lost");
        Assert.Throws<IOException>(() => store.SetInt("Money", 999));

        var after = new PreferenceStore(path);
        Assert.Equal(100, after.GetInt("Money"));
    }

    [Fact]
    public void A_batch_reaches_the_disk_whole_or_not_at_all()
    {
        var path = TempFile();
        var store = new PreferenceStore(path);
        store.SetInt("Money", 1500);
        store.SetString("GunsUnlocked", ",0,");
        int replaced = 0;
        store.BeforeReplace = () => replaced++;
        store.Batch(() =>
        {
            store.SetInt("Money", 300);
            store.Batch(() => store.SetString("GunsUnlocked", ",0,,1,"));
            Assert.Equal(0, replaced);                      // nothing is written while the batch runs
        });
        Assert.Equal(1, replaced);
        var after = new PreferenceStore(path);
        Assert.Equal((300, ",0,,1,"), (after.GetInt("Money"), after.GetString("GunsUnlocked")));

        // A crash while the batch is written leaves the price and the item both unwritten.
        store.BeforeReplace = () => throw new IOException("power lost");
        Assert.Throws<IOException>(() => store.Batch(() =>
        {
            store.SetInt("Money", 0);
            store.SetString("GunsUnlocked", ",0,,1,,2,");
        }));
        after = new PreferenceStore(path);
        Assert.Equal((300, ",0,,1,"), (after.GetInt("Money"), after.GetString("GunsUnlocked")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"Money\": \"lots\"}}")]
    [InlineData("\u0000\u0001\u0002")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string contents)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, contents);
        var log = new Log();

        var store = new PreferenceStore(path, log);

        Assert.Equal(0, store.GetInt("Money"));
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt-1"));
        Assert.Single(log.Recent, l => l.Level == LogLevel.Warning);
        store.SetInt("Money", 5);
        Assert.Equal(5, new PreferenceStore(path).GetInt("Money"));
    }
}
