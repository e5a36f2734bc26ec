using System.Globalization;
using System.Text;
using CsCheck;
using Gyrotops.Engine.Storage;
using Gyrotops.Tests.Shared;

namespace Gyrotops.Engine.Tests.Storage;

/// <summary>Generated settings files: reading never throws or hangs, keeps every good value and stores nothing non-finite.</summary>
public sealed class SettingsFileProperties
{
    // One entry of "values": a key, the JSON of its typed value, and the value a reader gets when it is good.
    private sealed record Entry(string Key, string Json, StoredValue? Good);

    private static readonly Gen<Entry> GoodEntry = Gen.OneOf<Entry>(
        Gen.Int.Select(i => new Entry("", "{\"int\": " + i.ToString(CultureInfo.InvariantCulture) + "}", StoredValue.Of(i))),
        Gen.Single.Where(float.IsFinite).Select(f => new Entry("", "{\"float\": \"" + f.ToString("R", CultureInfo.InvariantCulture) + "\"}", StoredValue.Of(f))),
        Gen.String[Gen.Char.AlphaNumeric, 0, 10].Select(s => new Entry("", "{\"string\": \"" + s + "\"}", StoredValue.Of(s))));

    private static readonly Gen<Entry> BadEntry = Gen.OneOf<Entry>(
        JsonGen.Value.Select(v => new Entry("", v, null)),
        Gen.Select(Gen.OneOf("int", "float", "string", "long", "\\ud800"), JsonGen.Scalar).Select(t => new Entry("", "{\"" + t.Item1 + "\": " + t.Item2 + "}", null)));

    // Unique plain keys for the good entries; bad ones may also carry odd names.
    private static readonly Gen<List<Entry>> Entries = Gen.Select(GoodEntry.Array[0, 8], BadEntry.Array[0, 6], Gen.Bool)
        .Select(t =>
        {
            var (good, bad, surrogateKey) = t;
            var list = new List<Entry>();
            for (var i = 0; i < good.Length; i++)
            {
                list.Add(good[i] with { Key = "good" + i.ToString(CultureInfo.InvariantCulture) });
            }

            for (var i = 0; i < bad.Length; i++)
            {
                list.Insert(i * 2 % (list.Count + 1), bad[i] with { Key = surrogateKey && i == 0 ? "\\ud800" : "bad" + i.ToString(CultureInfo.InvariantCulture) });
            }

            return list;
        });

    private static string FileText(List<Entry> entries, string format, bool trailingComma) =>
        "{\"format\": " + format + ", \"values\": {" + string.Join(", ", entries.Select(e => "\"" + e.Key + "\": " + e.Json)) + (trailingComma && entries.Count > 0 ? "," : "") + "}}";

    [Fact]
    public void A_partly_bad_file_keeps_every_good_value_and_only_finite_numbers()
    {
        var gen = Gen.Select(Entries, Gen.OneOf("1", "\"1\"", "1.0"), Gen.Bool);
        Property.Check(gen, t =>
        {
            var (entries, format, comma) = t;
            var dropped = new List<string>();
            var parsed = FileSettingsStore.Parse(Encoding.UTF8.GetBytes(FileText(entries, format, comma)), dropped, out var error);
            if (format == "1.0")
            {
                Assert.Null(parsed); // not a whole number: the file as a whole cannot be used
                Assert.NotNull(error);
                return;
            }

            Assert.True(parsed is not null, error);
            var read = parsed!.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
            foreach (var e in entries)
            {
                if (e.Good is { } good)
                {
                    Assert.Equal(good, read[e.Key]);
                }
            }

            Assert.All(parsed!, kv => Assert.True(kv.Value.Kind != StoredKind.Float || float.IsFinite(kv.Value.Float), kv.Key));
        }, print: t => Property.Escape(FileText(t.Item1, t.Item2, t.Item3)));
    }

    [Fact]
    public void Any_damaged_file_opens_without_throwing_and_the_store_saves_and_reopens()
    {
        var text = JsonGen.Damaged(Gen.Select(Entries, Gen.Bool).Select(t => FileText(t.Item1, "1", t.Item2)));
        var gen = Gen.OneOf<string>(text, JsonGen.Value, JsonGen.Damaged(JsonGen.Value));
        Property.Check(gen, file =>
        {
            using var folder = new TempFolder();
            File.WriteAllBytes(folder.File(FileSettingsStore.FileName), JsonGen.Bytes(file));
            var warnings = new List<string>();
            Dictionary<string, StoredValue> first;
            using (var s = new FileSettingsStore(folder.Path, warnings.Add))
            {
                Assert.All(s.Entries, kv => Assert.True(kv.Value.Kind != StoredKind.Float || float.IsFinite(kv.Value.Float), kv.Key));
                first = s.Entries.ToDictionary(kv => kv.Key, kv => kv.Value, StringComparer.Ordinal);
                s.SetInt("touched", 1);
            }

            // What was kept survives a save and a reopen unchanged, quietly.
            warnings.Clear();
            using (var s = new FileSettingsStore(folder.Path, warnings.Add))
            {
                Assert.Equal(StoreSource.Main, s.LoadedFrom);
                foreach (var (k, v) in first)
                {
                    Assert.Equal(v, s.Entries.First(e => e.Key == k).Value);
                }
            }

            Assert.Empty(warnings);
        }, iterations: 150);
    }
}
