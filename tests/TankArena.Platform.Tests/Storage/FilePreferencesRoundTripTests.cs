/*
 * Proves that preferences written by one FilePreferences are read back unchanged by a second one
 * opened on the same folder, so the values must have passed through the disk. SaveAndReopen
 * carries that write, save, reopen path for the simple cases; tests that need several saves or a
 * look at the middle state call Open themselves. One test parses the saved file as raw JSON and
 * another reads hand-written JSON, which pins the format from both sides. xUnit builds a new
 * instance for each test case, so no folder or log is shared between cases, and Dispose releases
 * the folder afterwards.
 */
using System.Text;
using System.Text.Json;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;

namespace TankArena.Platform.Tests.Storage;

public sealed class FilePreferencesRoundTripTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly EngineLog _log = new();

    public void Dispose() => _folder.Dispose();

    private FilePreferences Open() => new(_folder.Path, _log);

    /// <summary>
    /// Returns a second store rather than the one written to; reading from the first would pass
    /// even if Save wrote nothing.
    /// </summary>
    private FilePreferences SaveAndReopen(Action<IPreferences> write)
    {
        var store = Open();
        write(store);
        store.Save();
        return Open();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntsRoundTrip(int value)
    {
        // The default 12345 is none of the inline values, so a lost key cannot pass as a round
        // trip. With 0 as the default, the case for 0 would prove nothing.
        Assert.Equal(value, SaveAndReopen(s => s.SetInt("k", value)).GetInt("k", 12345));
    }

    /// <summary>
    /// Cases are held as bit patterns because float equality treats -0 and 0 as the same. The
    /// pattern 0x80000000 is the sign bit alone, which is -0; it exceeds int.MaxValue, so the
    /// constant cast needs unchecked.
    /// </summary>
    public static TheoryData<string, int> FloatBits => new()
    {
        { "0.1", BitConverter.SingleToInt32Bits(0.1f) },
        { "-0", unchecked((int)0x8000_0000) },
        { "max", BitConverter.SingleToInt32Bits(float.MaxValue) },
        { "min", BitConverter.SingleToInt32Bits(float.MinValue) },
        { "1e-45 (smallest subnormal)", BitConverter.SingleToInt32Bits(1e-45f) },
        { "smallest normal", BitConverter.SingleToInt32Bits(1.17549435E-38f) },
        { "largest subnormal", 0x007F_FFFF },
        { "2^24", BitConverter.SingleToInt32Bits(16777216f) },
        { "1/3", BitConverter.SingleToInt32Bits(1f / 3f) },
        { "-123.456", BitConverter.SingleToInt32Bits(-123.456f) },
        { "NaN", BitConverter.SingleToInt32Bits(float.NaN) },
        { "+infinity", BitConverter.SingleToInt32Bits(float.PositiveInfinity) },
        { "-infinity", BitConverter.SingleToInt32Bits(float.NegativeInfinity) },
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void FloatsRoundTripBitForBit(string name, int bits)
    {
        _ = name; // only labels the case in the test list
        float value = BitConverter.Int32BitsToSingle(bits);
        float read = SaveAndReopen(s => s.SetFloat("k", value)).GetFloat("k", 42f);
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(read));
        LogAssert.NoWarningsOrErrors(_log);
    }

    /// <summary>
    /// These strings serve as values in one test and as keys in another, so they must stay
    /// distinct: a duplicate would overwrite its twin's index and make the key count fall short.
    /// </summary>
    private static readonly string[] TrickyStringValues =
    [
        "",
        "Ann",
        "quote \" backslash \\ slash /",
        "line one\nline two\r\n\ttabbed",
        "nul \0 and controls \u0001\u001b\u001f\u007f\u0085",
        "separators \u2028\u2029",
        "emoji 😀🇩🇪 and 𝄞 beyond the BMP",
        "Ünïcödé ß 日本語 עברית العربية",
        "\uFEFF starts with a byte order mark",
        "</script><!-- & ' <b>",
        "{\"type\":\"int\",\"value\":1}",
        "  padded  ",
        new string('x', 100_000),
    ];

    public static TheoryData<string> TrickyStrings => new(TrickyStringValues);

    [Theory]
    [MemberData(nameof(TrickyStrings))]
    public void StringsRoundTrip(string value)
    {
        Assert.Equal(value, SaveAndReopen(s => s.SetString("k", value)).GetString("k", "<default>"));
        LogAssert.NoWarningsOrErrors(_log);
    }

    [Fact]
    public void TrickyKeysRoundTrip()
    {
        // The last four are names the file format itself uses, so an entry called "version" must
        // not be confused with the document's own property.
        string[] keys = [.. TrickyStringValues, "version", "entries", "type", "value"];
        var reopened = SaveAndReopen(s =>
        {
            for (int i = 0; i < keys.Length; i++) s.SetInt(keys[i], i);
        });

        // The count catches two keys merging into one; the loop then catches swapped values, and
        // its default of -1 is never a valid index.
        Assert.Equal(keys.Length, reopened.Count);
        for (int i = 0; i < keys.Length; i++) Assert.Equal(i, reopened.GetInt(keys[i], -1));
    }

    [Fact]
    public void TextCutInsideAnEmojiReadsTheSameAfterARestart()
    {
        // The emoji takes indexes 3 and 4, so removing index 4 leaves a lone high surrogate
        // between "Bob" and "x".
        string cut = "Bob😀x".Remove(4, 1); // the low surrogate is gone
        var store = Open();
        store.SetString(cut, cut);
        string before = store.GetString(cut);
        store.Save();

        var reopened = Open();
        // The value read before saving must equal the one read after, so the repair happens when
        // the text is set and not only when it is written. The uncut key must be repaired the same
        // way on lookup, or it would miss.
        Assert.Equal(before, reopened.GetString(cut));
        Assert.Equal("Bob\uFFFDx", reopened.GetString("Bob\uFFFDx"));
    }

    [Fact]
    public void ValuesReachDiskOnlyOnSave()
    {
        var store = Open();
        store.SetInt("lives", 3);
        // A freshly opened store sees only what is on disk, so the unsaved key must be absent
        // here.
        Assert.False(Open().HasKey("lives"));

        store.Save();
        Assert.Equal(3, Open().GetInt("lives"));

        // A removal and an addition go into the same save, showing that the file is brought in
        // line with memory and old entries do not linger.
        store.DeleteKey("lives");
        store.SetString("name", "Ann");
        store.Save();
        var reopened = Open();
        Assert.False(reopened.HasKey("lives"));
        Assert.Equal("Ann", reopened.GetString("name"));

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void TypeChangeSurvivesARestart()
    {
        var store = Open();
        store.SetInt("slot", 3);
        store.Save();
        store.SetString("slot", "three");
        store.Save();

        var reopened = Open();
        Assert.Equal("three", reopened.GetString("slot"));
        // Getting the default -1 back shows the old int is gone from the file rather than sitting
        // beside the new string.
        Assert.Equal(-1, reopened.GetInt("slot", -1));
    }

    [Fact]
    public void SaveWritesNothingWhenNothingChanged()
    {
        // The seed store does its own file work, so its save is not counted in files.Writes below.
        var seed = Open();
        seed.SetInt("lives", 3);
        seed.SetFloat("zero", 0f);
        seed.Save();

        var files = new ScriptedFileOps();
        var store = new FilePreferences(_folder.Path, _log, files, TimeProvider.System);
        store.Save();
        store.SetInt("lives", 3);
        store.DeleteKey("never-set");
        store.Save();
        // Three things must not count as a change: saving straight after opening, setting a value
        // already held, and deleting an absent key.
        Assert.Equal(0, files.Writes);

        store.SetFloat("zero", -0f); // same by ==, different on disk
        store.Save();
        store.Save();
        // The first of the two saves writes the changed sign bit; the second finds nothing
        // pending, so the total stays at one.
        Assert.Equal(1, files.Writes);
    }

    [Fact]
    public void MissingFolderIsCreated()
    {
        string nested = Path.Combine(_folder.Path, "profiles", "player one");
        var store = new FilePreferences(nested, _log);
        // Checked before any Save, because the constructor is what creates the folder, including
        // the missing parent "profiles".
        Assert.True(Directory.Exists(nested));

        store.SetInt("lives", 3);
        store.Save();
        Assert.Equal(Path.Combine(nested, "prefs.json"), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
        Assert.Equal(3, new FilePreferences(nested, _log).GetInt("lives"));
    }

    [Fact]
    public void WrittenFileHasTheDocumentedShape()
    {
        var store = Open();
        store.SetString("player_name", "Ann");
        store.SetFloat("gScore", 12.5f);
        store.SetInt("lives", 3);
        store.SetFloat("odd", float.NegativeInfinity);
        store.Save();

        // Parsed without the store's own reader, since a writer and reader that shared the same
        // mistake would still round trip.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(_folder.Main));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var entries = root.GetProperty("entries");
        Assert.Equal("string", entries.GetProperty("player_name").GetProperty("type").GetString());
        Assert.Equal("Ann", entries.GetProperty("player_name").GetProperty("value").GetString());
        Assert.Equal("float", entries.GetProperty("gScore").GetProperty("type").GetString());
        Assert.Equal(12.5, entries.GetProperty("gScore").GetProperty("value").GetDouble());
        Assert.Equal("int", entries.GetProperty("lives").GetProperty("type").GetString());
        Assert.Equal(3, entries.GetProperty("lives").GetProperty("value").GetInt32());
        // JSON has no number for infinity, so the value is text while the entry remains a float.
        Assert.Equal("-Infinity", entries.GetProperty("odd").GetProperty("value").GetString());
    }

    [Fact]
    public void ReadsAFileWrittenByHand()
    {
        // What a profile from an earlier build, or a player's editor, may look like: BOM, comment, odd spacing.
        const string json = "\uFEFF{ // saved by hand\n \"entries\" : {\"player_name\":{\"type\":\"string\",\"value\":\"Ann\"},"
            + "\"gScore\":{\"value\":12.5,\"type\":\"float\"}, \"lives\":{\"type\":\"int\",\"value\":3},"
            + "\"big\":{\"type\":\"float\",\"value\":3.4028235E+38}, \"nan\":{\"type\":\"float\",\"value\":\"NaN\"},},"
            + "\"version\":1, \"comment\":\"unknown properties are ignored\"}";
        // The text already begins with U+FEFF, which becomes the byte order mark when encoded; an
        // encoding that emitted its own would put two in the file.
        File.WriteAllText(_folder.Main, json, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        // Besides the mark and the comment, the reader must accept "value" ahead of "type", a
        // trailing comma, "version" after "entries" and an unknown property, all without a
        // warning.
        var store = Open();
        Assert.Equal("Ann", store.GetString("player_name"));
        Assert.Equal(12.5f, store.GetFloat("gScore"));
        Assert.Equal(3, store.GetInt("lives"));
        Assert.Equal(float.MaxValue, store.GetFloat("big"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        LogAssert.NoWarningsOrErrors(_log);
    }
}
