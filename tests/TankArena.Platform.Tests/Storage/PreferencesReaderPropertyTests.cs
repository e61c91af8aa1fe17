using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using CsCheck;
using TankArena.Platform.Services;
using TankArena.Platform.Storage;
using static TankArena.Platform.Tests.Storage.PreferencesDocuments;

namespace TankArena.Platform.Tests.Storage;

/// <summary>
/// Random main files next to a good backup. Whatever the main file holds, opening never throws and no
/// value the backup holds is lost unless the main file deliberately dropped its key. Files live in
/// memory and the iteration counts are fixed, so these run in well under a second.
/// </summary>
public sealed class PreferencesReaderPropertyTests
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "tankarena-prefs-in-memory");
    private static readonly string MainPath = Path.Combine(Folder, PreferencesFile.FileName);
    private static readonly string BackupPath = Path.Combine(Folder, PreferencesFile.BackupFileName);

    private static readonly Gen<string> Text =
        Gen.OneOf(
            Gen.Char[' ', '~'].Array[0, 8].Select(chars => new string(chars)),
            // Anything below the surrogates, control characters included, and a pair beyond the BMP.
            Gen.Char['\0', '\uD7FF'].Array[0, 6].Select(chars => new string(chars)),
            Gen.Const("emoji 😀"));

    // A small pool, so the main file and the backup often share keys.
    private static readonly Gen<string> Key = Gen.Frequency((3, Gen.Int[0, 11].Select(i => "key" + i)), (1, Text));

    private static readonly Gen<PreferenceValue> ValidValue = Gen.OneOf(
        Gen.Int.Select(i => PreferenceValue.Of(i)),
        // Any bit pattern; NaN payloads are not kept on disk, so every NaN is the one NaN.
        Gen.Int.Select(bits => BitConverter.Int32BitsToSingle(bits)).Select(f => PreferenceValue.Of(float.IsNaN(f) ? float.NaN : f)),
        Text.Select(s => PreferenceValue.Of(s)));

    private static readonly Gen<Dictionary<string, PreferenceValue>> Profile =
        Gen.Select(Key, ValidValue).Array[0, 10].Select(pairs =>
        {
            var profile = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var (key, value) in pairs) profile[key] = value;
            return profile;
        });

    private static readonly Gen<string> BadBody = Gen.OneOf(BadEntries.Bodies.Values.ToArray());

    /// <summary>What the main file holds for one key: nothing (the key was deleted), a good value, or a bad entry.</summary>
    private sealed record MainEntry(PreferenceValue? Good, string? Bad);

    private static readonly Gen<MainEntry> MainEntryGen = Gen.Frequency(
        (1, Gen.Const(new MainEntry(null, null))),
        (3, ValidValue.Select(v => new MainEntry(v, null))),
        (2, BadBody.Select(b => new MainEntry(null, b))));

    private sealed record Case(string Key, PreferenceValue? Backup, MainEntry Main);

    private static readonly Gen<Case[]> Cases =
        Gen.Select(Key, ValidValue.Nullable(0.25), MainEntryGen, (key, backup, main) => new Case(key, backup, main))
            .Array[0, 10]
            .Select(cases => cases.DistinctBy(c => c.Key, StringComparer.Ordinal).ToArray());

    [Fact]
    public void RandomEntryValuesNeverThrowAndNeverLoseAValueTheBackupHolds()
    {
        Cases.Sample(cases =>
        {
            var files = new InMemoryFileOps();
            files[BackupPath] = PreferencesJson.Write(cases
                .Where(c => c.Backup is not null)
                .ToDictionary(c => c.Key, c => c.Backup!.Value, StringComparer.Ordinal));
            files[MainPath] = Encoding.UTF8.GetBytes(Document(cases
                .Where(c => c.Main.Good is not null || c.Main.Bad is not null)
                .Select(c => (c.Key, c.Main.Bad ?? Render(c.Main.Good!.Value)))
                .ToArray()));
            byte[] backup = files[BackupPath]!;

            // A good entry in the main file wins; a bad one is taken from the backup; a key the main file
            // does not hold was deleted and stays deleted.
            var expected = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var c in cases)
            {
                if (c.Main.Good is { } good) expected[c.Key] = good;
                else if (c.Main.Bad is not null && c.Backup is { } kept) expected[c.Key] = kept;
            }

            var store = Open(files);
            AssertHolds(expected, store);

            store.Save();
            if (cases.Any(c => c.Main.Bad is not null)) Assert.Equal(backup, files[BackupPath]);
            AssertHolds(expected, Open(files));
        }, iter: 300, print: cases => string.Join("; ", cases.Select(c => $"{Show(c.Key)}: backup {Show(c.Backup)}, main {c.Main.Bad ?? Show(c.Main.Good)}")));
    }

    private static readonly Gen<byte[]> Noise = Gen.Byte.Array[0, 200];

    // Mostly printable, so a damaged file often still reads as JSON and the damage lands inside entries.
    private static readonly Gen<byte[]> Splice = Gen.Frequency((3, Gen.Byte[(byte)' ', (byte)'~']), (1, Gen.Byte)).Array[1, 6];

    /// <summary>
    /// A backup, and a main file that is either noise or what the next save wrote (the backup with some
    /// values changed or added) cut short, overwritten in places or with bytes pushed in.
    /// </summary>
    private static readonly Gen<(Dictionary<string, PreferenceValue> Backup, byte[] Main)> BackupAndDamagedMain =
        Gen.Select(Profile, Profile, Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Splice, Noise, (backup, changes, how, where, splice, noise) =>
        {
            var next = new Dictionary<string, PreferenceValue>(backup, StringComparer.Ordinal);
            foreach (var (key, value) in changes) next[key] = value;
            byte[] good = PreferencesJson.Write(next);
            int at = where % (good.Length + 1);
            byte[] main = how switch
            {
                0 => good[..at],
                1 => [.. good[..at], .. splice, .. good[Math.Min(good.Length, at + splice.Length)..]],
                2 => [.. good[..at], .. splice, .. good[at..]],
                _ => noise,
            };
            return (backup, main);
        });

    [Fact]
    public void RandomBytesNeverThrowAndNeverLoseAValueTheBackupHolds()
    {
        BackupAndDamagedMain.Sample((backupProfile, mainBytes) =>
        {
            var files = new InMemoryFileOps();
            files[BackupPath] = PreferencesJson.Write(backupProfile);
            files[MainPath] = mainBytes;

            var store = Open(files);

            if (!IsReadableDocument(mainBytes, out var mainKeys))
            {
                AssertHolds(backupProfile, store);
            }
            else
            {
                // The main file speaks for these keys: each keeps a value, the main file's or the backup's.
                foreach (string key in backupProfile.Keys.Where(mainKeys.Contains))
                    Assert.True(store.HasKey(key), $"lost the backup's value for a key of {mainKeys.Count} in the main file");
            }

            // What the store holds is what reaches the disk.
            var held = Snapshot(store, backupProfile.Keys.Concat(mainKeys));
            store.Save();
            AssertHolds(held, Open(files));
        }, iter: 400, print: t => $"backup {{{string.Join(", ", t.Item1.Select(e => $"{Show(e.Key)}: {Show(e.Value)}"))}}}, main {Show(Encoding.UTF8.GetString(t.Item2))}");
    }

    private static readonly JsonSerializerOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Show(string text) => JsonSerializer.Serialize(text, Readable);

    private static string Show(PreferenceValue? value) => value switch
    {
        null => "absent",
        { Type: PreferenceType.Int } v => $"int {v.IntValue}",
        { Type: PreferenceType.Float } v => $"float {v.FloatValue:R}",
        { } v => $"string {Show(v.StringValue)}",
    };

    private static FilePreferences Open(InMemoryFileOps files) => new(Folder, new EngineLog(), files, new FixedClock());

    private static string Render(PreferenceValue value) => value.Type switch
    {
        PreferenceType.Int => Int(value.IntValue),
        PreferenceType.Float => Float(value.FloatValue),
        _ => PreferencesDocuments.Text(value.StringValue),
    };

    private static void AssertHolds(IReadOnlyDictionary<string, PreferenceValue> expected, FilePreferences store)
    {
        Assert.Equal(expected.Count, store.Count);
        foreach (var (key, value) in expected)
        {
            Assert.True(TryRead(store, key, out var held), "a key is missing");
            Assert.True(value.IsSameAs(held), "a value differs");
        }
    }

    /// <summary>The value and type under a key, found by asking each type with two different defaults.</summary>
    private static bool TryRead(FilePreferences store, string key, out PreferenceValue value)
    {
        if (store.GetInt(key, -1) == store.GetInt(key, -2))
            value = PreferenceValue.Of(store.GetInt(key));
        else if (BitConverter.SingleToInt32Bits(store.GetFloat(key, -1f)) == BitConverter.SingleToInt32Bits(store.GetFloat(key, -2f)))
            value = PreferenceValue.Of(store.GetFloat(key));
        else if (store.GetString(key, "-1") == store.GetString(key, "-2"))
            value = PreferenceValue.Of(store.GetString(key));
        else
            value = default;
        return store.HasKey(key);
    }

    private static Dictionary<string, PreferenceValue> Snapshot(FilePreferences store, IEnumerable<string> keys)
    {
        var held = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        foreach (string key in keys.Distinct(StringComparer.Ordinal))
            if (TryRead(store, key, out var value)) held[key] = value;
        return held;
    }

    /// <summary>
    /// Whether the bytes are a readable preferences file at all (a JSON object with version 1 and an
    /// entries object), and the entry names it holds. Entries themselves may still be bad.
    /// </summary>
    private static bool IsReadableDocument(byte[] bytes, out HashSet<string> keys)
    {
        keys = new HashSet<string>(StringComparer.Ordinal);
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int number) || number != PreferencesJson.CurrentVersion
                || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var entry in entries.EnumerateObject())
            {
                try { keys.Add(entry.Name); }
                catch (InvalidOperationException) { } // a name with a lone surrogate: no store can hold it
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
