/*
 * Exercises a file-backed store of int, float and string settings, plus the lock that keeps a
 * profile folder to one holder. Most checks write through one store and then open a second on the
 * same path, so the values compared come from disk and not from the first store's memory. The
 * BeforeReplace hook runs before a finished write takes the place of the old file; tests throw
 * from it to fail a write or count its calls. After a failed write, memory must match the old file
 * again.
 */
using Breachline.Platform;

namespace Breachline.Platform.Tests;

public class PreferenceStoreTests
{
    /// <summary>
    /// Each call gives a new path, so a test must keep the result to reopen the same file. The
    /// prefs folder does not exist yet, which leaves the store to create it on the first write.
    /// </summary>
    private static string TempFile() => Path.Combine(TestEngines.ScratchFolder(), "prefs", "profile.json");

    [Fact]
    public void Values_persist_by_kind_and_missing_keys_read_zero()
    {
        var path = TempFile();
        var store = new PreferenceStore(path);
        store.SetInt(" ", 1);
        store.SetInt("Money", -250);
        store.SetFloat("SensX", 3.25f);
        // JSON has no number for infinity, so this value only returns if the store writes it in
        // some other form it can read back.
        store.SetFloat("adTimer", float.PositiveInfinity);
        store.SetString("GunsUnlocked", ",0,,12,");
        store.SetString("Name", "玩家 \"one\"\n");

        var again = new PreferenceStore(path);
        Assert.Equal((1, -250), (again.GetInt(" "), again.GetInt("Money")));
        Assert.Equal((3.25f, float.PositiveInfinity), (again.GetFloat("SensX"), again.GetFloat("adTimer")));
        Assert.Equal((",0,,12,", "玩家 \"one\"\n"), (again.GetString("GunsUnlocked"), again.GetString("Name")));
        Assert.Equal((0, 0f, ""), (again.GetInt("Gold"), again.GetFloat("Gold"), again.GetString("Gold")));
        // SensX holds 3.25 as a float; the int read must give 0, neither 3 nor an exception.
        Assert.Equal(0, again.GetInt("SensX")); // a float key does not read as an int
    }

    [Fact]
    public void A_failed_write_keeps_memory_and_disk_in_step_reports_once_and_a_retry_of_the_same_value_saves_it()
    {
        var path = TempFile();
        var log = new Log();
        var store = new PreferenceStore(path, log);
        store.SetInt("Money", 100);
        // From here each write fails at the last moment, after the new contents have been prepared
        // but before the old file is touched.
        store.BeforeReplace = () => throw new IOException("disk full");

        store.SetInt("Money", 999); // no exception reaches the caller
        store.SetString("Name", "new");
        Assert.Equal(100, store.GetInt("Money"));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal(100, new PreferenceStore(path).GetInt("Money"));
        // Two writes failed, yet one warning is logged. TakeProblem hands the message over once
        // and then returns null, so a caller can poll it without repeating itself.
        Assert.Single(log.Recent, l => l.Level == LogLevel.Warning);
        Assert.Equal("Settings could not be saved", store.TakeProblem());
        Assert.Null(store.TakeProblem());
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

        store.BeforeReplace = null;
        // Memory went back to 100, so 999 is a real change here. Had memory kept 999, a store that
        // skips unchanged values would never save it.
        store.SetInt("Money", 999);
        Assert.Equal(999, new PreferenceStore(path).GetInt("Money"));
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
            // The inner batch joins the outer one: its end must not write, or the file would
            // briefly hold Money 300 with the old gun list.
            store.Batch(() => store.SetString("GunsUnlocked", ",0,,1,"));
            Assert.Equal(0, replaced);                      // nothing is written while the batch runs
        });
        Assert.Equal(1, replaced);
        var after = new PreferenceStore(path);
        Assert.Equal((300, ",0,,1,"), (after.GetInt("Money"), after.GetString("GunsUnlocked")));

        // A crash while the batch is written leaves the price and the item both unwritten, on disk and in memory.
        store.BeforeReplace = () => throw new IOException("power lost");
        // Batch reports the failed write by returning false; the exception from the hook does not
        // come through.
        Assert.False(store.Batch(() =>
        {
            store.SetInt("Money", 0);
            store.SetString("GunsUnlocked", ",0,,1,,2,");
            store.SetInt("Stats", 1);
        }));
        Assert.Equal((300, ",0,,1,", 0), (store.GetInt("Money"), store.GetString("GunsUnlocked"), store.GetInt("Stats")));
        // GetInt gives 0 for a missing key too, so only the key list shows that Stats was removed
        // and not left behind as 0.
        Assert.DoesNotContain("Stats", store.Keys);
        after = new PreferenceStore(path);
        Assert.Equal((300, ",0,,1,"), (after.GetInt("Money"), after.GetString("GunsUnlocked")));
    }

    /// <summary>
    /// Damage is judged value by value. 5.5 is no int and 99999999999 is above the int limit of
    /// 2147483647, so both are lost, while the text "2.5" still reads as a float. The third file
    /// breaks off inside Name: the values before the cut survive, and no lost key has to be named.
    /// Contents that are not a JSON object leave an empty store.
    /// </summary>
    public static TheoryData<string, string, string[]> DamagedFiles => new()
    {
        // file, what survives (key=value, by kind), the keys reported lost
        { """{"int": {"Money": "lots", "Gold": 7}, "string": {"Name": "Ann"}}""", "Gold=7 Name=Ann", ["Money"] },
        { """{"int": {"Money": 5.5, "Stats": 2}, "float": {"SensX": true}}""", "Stats=2", ["Money", "SensX"] },
        { """{"int": {"Money": 250, "Gold": 7}, "string": {"Name": "An""", "Money=250 Gold=7", [] },
        { """{"int": {"Money": 250}, "string": {"Name": {"nested": 1}, "Code": "3456"}}""", "Money=250 Code=3456", ["Name"] },
        { """{"int": {"Money": 99999999999}, "float": {"SensX": "2.5"}}""", "SensX=2.5", ["Money"] },
        { "{ not json", "", [] },
        { "[1, 2, 3]", "", [] },
        { "\u0000\u0001\u0002", "", [] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_readable_value_drops_the_rest_and_says_so_once(string contents, string kept, string[] lost)
    {
        var path = TempFile();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, contents);
        var log = new Log();

        var store = new PreferenceStore(path, log);

        // "Gold=7 Name=Ann" becomes two entries; an empty text becomes none, because empty parts
        // are dropped before the split on the equals sign.
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected.Keys.Order(), store.Keys.Order());
        foreach (var (key, value) in expected)
        {
            string read = key switch
            {
                "Name" or "Code" => store.GetString(key),
                "SensX" => store.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            Assert.Equal(value, read);
        }
        // The damaged text is kept unchanged beside the profile, so the rewrite destroys nothing.
        Assert.Equal(contents, File.ReadAllText(path + ".corrupt-1"));
        Assert.Single(log.Recent, l => l.Level == LogLevel.Warning);
        var problem = store.TakeProblem();
        Assert.NotNull(problem);
        // With no lost keys this passes without checking anything; the row then only requires that
        // some problem was reported.
        Assert.All(lost, key => Assert.Contains(key, problem));

        // The readable values were written back: the next start finds a sound file and says nothing.
        var again = new PreferenceStore(path, log);
        Assert.Equal(expected.Keys.Order(), again.Keys.Order());
        Assert.Null(again.Problem);
        again.SetInt("Money", 5);
        Assert.Equal(5, new PreferenceStore(path).GetInt("Money"));
    }

    [Fact]
    public void A_profile_folder_is_held_by_one_instance_at_a_time()
    {
        var folder = Path.GetDirectoryName(TempFile())!;
        using (var first = ProfileLock.TryAcquire(folder))
        {
            Assert.NotNull(first);
            // A folder already held gives null, not an exception. Leaving the using block releases
            // the first lock, which lets the next attempt succeed.
            Assert.Null(ProfileLock.TryAcquire(folder));
        }
        using var next = ProfileLock.TryAcquire(folder);
        Assert.NotNull(next);
    }
}
