/*
 * Checks LocalDataManager, a static cache of typed values in front of a key-value store. Each test
 * starts with the manager bound to its own in-memory store, writes or reads through the manager,
 * and then looks at the store directly to see what was really saved. Restart drops the caches but
 * keeps the store, which separates values that last from values that live for one run.
 */
using Ninefold.Engine.Storage;
using Ninefold.Game.Core;

namespace Ninefold.Tests.Game.Core;

public class LocalDataManagerTests : CoreFixture
{
    private readonly MemoryKeyValueStore store = new();

    public LocalDataManagerTests()
    {
        // The base constructor has already run, so this binding is the one the test starts with.
        LocalDataManager.Bind(store);
    }

    /// <summary>A new run on the same device: the caches are gone, the store keeps its values.</summary>
    private void Restart()
    {
        // The reset comes first so that no cached value survives; binding again then gives the
        // manager the same saved values.
        LocalDataManager.ResetForTests();
        LocalDataManager.Bind(store);
    }

    [Fact]
    public void FirstStartReadsTheDefaultsAndWritesNothing()
    {
        foreach (var skill in new[] { "hammer", "rocket", "bomb", "windmill", "change" })
        {
            Assert.Equal(10, LocalDataManager.GetInt(LocalKey.Skill + skill, 10));
        }

        Assert.True(LocalDataManager.GetBool(LocalKey.AudioBGM, true));
        Assert.True(LocalDataManager.GetBool(LocalKey.AudioSound, true));
        // The number is appended as text, so this reads the key for item 3.
        Assert.False(LocalDataManager.GetBool(LocalKey.LevelGroupDetalItemId00 + 3, false));
        Assert.False(LocalDataManager.GetBool(LocalKey.LevelGroupDetalItemId01 + 3, false));
        Assert.Equal(0, LocalDataManager.GetInt(LocalKey.LevelGroupDetalItemId + 3, 0));
        // Returning a default must not store it, or a first start would fix the defaults as saved
        // values.
        Assert.Equal(0, store.WriteCount);
    }

    [Fact]
    public void KeysAreTheSavedNames()
    {
        LocalDataManager.SetInt(LocalKey.LevelGroupDetalItemId + 12, 3);
        LocalDataManager.SetBool(LocalKey.LevelGroupDetalItemId00 + 12, true);
        LocalDataManager.SetInt(LocalKey.Skill + "bomb", 9);
        LocalDataManager.SetBool(LocalKey.AudioSound, false);

        Assert.Equal(3, store.GetInt("LevelGroupDetalItemId12"));
        // Bools are stored as the integers 1 and 0. The key is the "00" name followed by 12, hence
        // "0012".
        Assert.Equal(1, store.GetInt("LevelGroupDetalItemId0012"));
        Assert.Equal(9, store.GetInt("LocalKeySkillbomb"));
        // The fallback 7 proves that a 0 was written: a missing key would give 7.
        Assert.Equal(0, store.GetInt("LocalKeyAudioSound", 7));
    }

    [Fact]
    public void ReadsAreServedFromTheCacheAfterTheFirst()
    {
        LocalDataManager.SetBool("b", true);
        // Changes the store behind the manager's back, so the next read shows whether the cache or
        // the store answers.
        store.SetInt("b", 0);
        Assert.True(LocalDataManager.GetBool("b", false));

        store.SetInt("i", 4);
        Assert.Equal(4, LocalDataManager.GetInt("i", 0));
        store.SetInt("i", 5);
        Assert.Equal(4, LocalDataManager.GetInt("i", 0));

        // Clearing the platform store (developer switch) leaves the cached values visible.
        store.DeleteAll();
        Assert.Equal(4, LocalDataManager.GetInt("i", 0));
    }

    [Fact]
    public void MissingKeyKeepsItsFirstDefaultForTheRun()
    {
        Assert.Equal(5, LocalDataManager.GetInt("k", 5));
        // The first read cached 5, so the default 7 given here is not used. The cached default
        // never reached the store, and after a restart 7 applies.
        Assert.Equal(5, LocalDataManager.GetInt("k", 7));
        Assert.Equal(0.5f, LocalDataManager.GetFloat("f", 0.5f));
        Assert.Equal(0.5f, LocalDataManager.GetFloat("f", 2f));
        Assert.Equal("a", LocalDataManager.GetString("s", "a"));
        Assert.Equal("a", LocalDataManager.GetString("s", "b"));
        Assert.False(store.HasKey("k"));

        Restart();
        Assert.Equal(7, LocalDataManager.GetInt("k", 7));
    }

    [Fact]
    public void MusicToggleOnAFreshInstallTurnsItOffForGood()
    {
        Assert.True(LocalDataManager.GetBool(LocalKey.AudioBGM, true));
        // The second argument is not the new value. With false passed both times, the setting goes
        // from true to false here and from false to true after the restart.
        LocalDataManager.ChangeBool(LocalKey.AudioBGM, false);

        Assert.False(LocalDataManager.GetBool(LocalKey.AudioBGM, true));
        Assert.Equal(0, store.GetInt(LocalKey.AudioBGM, 9));
        Restart();
        Assert.False(LocalDataManager.GetBool(LocalKey.AudioBGM, true));

        LocalDataManager.ChangeBool(LocalKey.AudioBGM, false);
        Assert.True(LocalDataManager.GetBool(LocalKey.AudioBGM, false));
        // The last write is also listed as not yet saved.
        Assert.True(LocalDataManager.LocalSaveBool[LocalKey.AudioBGM]);
    }

    public static TheoryData<string, bool> StoredBools => new()
    {
        { "int 1", true },
        { "int 0", false },
        { "int 2", false },
        { "text", false },
        { "text 1", false },
        { "float 1", false },
        { "float", false },
    };

    [Theory]
    [MemberData(nameof(StoredBools))]
    public void BoolReadsTrueOnlyForTheInteger1(string stored, bool expected)
    {
        switch (stored)
        {
            case "int 1": store.SetInt("b", 1); break;
            case "int 0": store.SetInt("b", 0); break;
            case "int 2": store.SetInt("b", 2); break;
            case "text": store.SetString("b", "yes"); break;
            case "text 1": store.SetString("b", "1"); break; // an integer for GetInt, still no bool
            case "float 1": store.SetFloat("b", 1f); break;
            default: store.SetFloat("b", 1.5f); break;
        }

        // The default is the opposite of the expected result, so falling back to it would fail. A
        // stored 2 must read as false even though the default is true.
        Assert.Equal(expected, LocalDataManager.GetBool("b", !expected));
    }

    [Fact]
    public void ValuesWrittenSinceTheLastSaveAreTrackedAndSaveForgetsThem()
    {
        LocalDataManager.SetInt("i", 1);
        LocalDataManager.SetFloat("f", 1.5f);
        LocalDataManager.SetString("s", "x");
        LocalDataManager.SetBool("b", true);
        Assert.Equal(1, LocalDataManager.LocalSaveInt["i"]);
        Assert.Equal(1.5f, LocalDataManager.LocalSaveFloat["f"]);
        Assert.Equal("x", LocalDataManager.LocalSaveString["s"]);

        // Save empties the lists of pending writes, while cached reads and the stored values stay
        // as they were.
        LocalDataManager.Save();

        Assert.Empty(LocalDataManager.LocalSaveInt);
        Assert.Empty(LocalDataManager.LocalSaveBool);
        Assert.Equal(1.5f, LocalDataManager.GetFloat("f", 0f));
        Assert.Equal("x", store.GetString("s"));
    }

    [Fact]
    public void UnboundItWorksInMemoryAndBindingTheHostsStoreStartsCleanCaches()
    {
        LocalDataManager.ResetForTests();
        LocalDataManager.SetInt("stars", 2);
        Assert.Equal(2, LocalDataManager.GetInt("stars", 0));

        LocalDataManager.Bind(Host.Store);
        // The 2 written while unbound is gone: binding clears the caches and does not carry old
        // values into the new store.
        Assert.Equal(0, LocalDataManager.GetInt("stars", 0));
        LocalDataManager.SetInt("stars", 3);
        Assert.Equal(3, Host.Store.GetInt("stars"));
    }
}
