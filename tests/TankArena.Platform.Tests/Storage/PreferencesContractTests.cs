/*
 * Holds the behaviour that callers may rely on from any IPreferences, written once against the
 * interface. The abstract class has its tests inherited by the two sealed classes at the end, and
 * xUnit runs them for each; a subclass only supplies CreateStore. Nothing here calls Save, so
 * these tests cover what a live store answers, not what survives a restart. A new implementation
 * joins by adding another subclass.
 */
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

/// <summary>Behaviour every <see cref="IPreferences"/> shares; runs once per implementation.</summary>
public abstract class PreferencesContractTests
{
    /// <summary>
    /// CreateStore must hand this same log to the store, or the tests that count entries would be
    /// looking at a log nobody writes to.
    /// </summary>
    protected EngineLog Log { get; } = new();

    /// <summary>
    /// Must return an empty store, since tests assert that keys such as "a" and "missing" are
    /// absent at the start.
    /// </summary>
    protected abstract IPreferences CreateStore();

    [Fact]
    public void WritesAreVisibleToReadsAtOnce()
    {
        var store = CreateStore();
        store.SetInt("lives", 3);
        store.SetFloat("volume", 0.75f);
        store.SetString("player_name", "Ann");
        Assert.Equal(3, store.GetInt("lives"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.Equal("Ann", store.GetString("player_name"));

        store.SetInt("lives", 2);
        Assert.Equal(2, store.GetInt("lives"));
    }

    [Fact]
    public void AbsentKeysGiveTheCallersDefault()
    {
        var store = CreateStore();
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        // With no default given, an absent string reads as empty, not null.
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(-4, store.GetInt("missing", -4));
        Assert.Equal(1.5f, store.GetFloat("missing", 1.5f));
        Assert.Equal("none", store.GetString("missing", "none"));
    }

    [Fact]
    public void ReadingAKeyOfAnotherTypeGivesTheReadersDefaultAndLogsNothing()
    {
        var store = CreateStore();
        store.SetString("name", "Ann");
        store.SetInt("lives", 3);
        store.SetFloat("volume", 0.5f);
        // Taken after the writes, so the comparison at the end measures the reads alone.
        int logged = Log.Entries.Count;

        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal(2.5f, store.GetFloat("name", 2.5f));
        Assert.Equal("none", store.GetString("lives", "none"));
        // Numbers are not converted between types: the stored int 3 reads as the default 9, not as
        // 3.
        Assert.Equal(9f, store.GetFloat("lives", 9f));
        Assert.Equal(9, store.GetInt("volume", 9));
        Assert.Equal("none", store.GetString("volume", "none"));

        Assert.Equal("Ann", store.GetString("name"));
        Assert.Equal(logged, Log.Entries.Count);
    }

    [Fact]
    public void SettingAnotherTypeReplacesValueAndType()
    {
        var store = CreateStore();
        store.SetInt("slot", 3);
        store.SetString("slot", "three");
        Assert.Equal("three", store.GetString("slot"));
        // One key holds one entry, so the earlier int must not remain readable under its own type.
        Assert.Equal(-1, store.GetInt("slot", -1));

        store.SetFloat("slot", 3.5f);
        Assert.Equal(3.5f, store.GetFloat("slot"));
        Assert.Equal("gone", store.GetString("slot", "gone"));
    }

    [Fact]
    public void HasKeyDeleteKeyAndDeleteAll()
    {
        var store = CreateStore();
        Assert.False(store.HasKey("a"));

        store.SetInt("a", 1);
        // Empty and zero values are used on purpose: presence depends on the key having been set,
        // not on what it holds.
        store.SetString("b", "");
        store.SetFloat("c", 0f);
        Assert.True(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        Assert.True(store.HasKey("c"));
        // Keys are case-sensitive.
        Assert.False(store.HasKey("A"));

        store.DeleteKey("a");
        // Deleting an absent key is harmless and must not throw.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("a"));
        Assert.Equal(5, store.GetInt("a", 5));
        Assert.True(store.HasKey("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
    }

    [Fact]
    public void NullStringIsStoredAsEmpty()
    {
        var store = CreateStore();
        store.SetString("name", null);
        Assert.True(store.HasKey("name"));
        // The key exists, so the caller's default is not used even though null was passed in.
        Assert.Equal("", store.GetString("name", "default"));
    }

    /// <summary>
    /// Attributes cannot carry delegates, so the theory passes a name and looks the call up here.
    /// Each name in InlineData needs a matching entry, or the lookup throws the wrong exception and
    /// the case fails.
    /// </summary>
    private static readonly Dictionary<string, Action<IPreferences>> NullKeyCalls = new()
    {
        ["GetInt"] = s => s.GetInt(null!),
        ["GetFloat"] = s => s.GetFloat(null!),
        ["GetString"] = s => s.GetString(null!),
        ["SetInt"] = s => s.SetInt(null!, 1),
        ["SetFloat"] = s => s.SetFloat(null!, 1f),
        ["SetString"] = s => s.SetString(null!, "x"),
        ["HasKey"] = s => s.HasKey(null!),
        ["DeleteKey"] = s => s.DeleteKey(null!),
    };

    [Theory]
    [InlineData("GetInt")]
    [InlineData("GetFloat")]
    [InlineData("GetString")]
    [InlineData("SetInt")]
    [InlineData("SetFloat")]
    [InlineData("SetString")]
    [InlineData("HasKey")]
    [InlineData("DeleteKey")]
    public void NullKeyIsRejected(string call)
    {
        var store = CreateStore();
        var ex = Assert.Throws<ArgumentNullException>(() => NullKeyCalls[call](store));
        // Checking the parameter name tells a deliberate guard from a null failure deeper down
        // that names something else.
        Assert.Equal("key", ex.ParamName);
    }

    [Fact]
    public void TextCutInsideAnEmojiIsRepairedTheSameWayForKeysAndValues()
    {
        var store = CreateStore();
        // The three letters take indexes 0 to 2 and the emoji 3 and 4, so keeping four chars cuts
        // the pair in half.
        string cutName = "Ann😀"[..4]; // ends in a lone high surrogate
        store.SetString(cutName, cutName);

        Assert.True(store.HasKey(cutName));
        Assert.Equal("Ann\uFFFD", store.GetString(cutName));
        Assert.True(store.HasKey("Ann\uFFFD"));
        // One warning in total, although the key and the value were both repaired and the cut key
        // was then looked up twice more.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
    }
}

public sealed class MemoryPreferencesContractTests : PreferencesContractTests
{
    protected override IPreferences CreateStore() => new MemoryPreferences(Log);
}

/// <summary>
/// Each test gets its own empty folder, so entries from one test cannot show up in another.
/// </summary>
public sealed class FilePreferencesContractTests : PreferencesContractTests, IDisposable
{
    private readonly TempFolder _folder = new();

    protected override IPreferences CreateStore() => new FilePreferences(_folder.Path, Log);

    public void Dispose() => _folder.Dispose();
}
