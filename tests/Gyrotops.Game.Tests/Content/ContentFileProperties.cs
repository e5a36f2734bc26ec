using CsCheck;
using Gyrotops.Engine.Services;
using Gyrotops.Engine.Storage;
using Gyrotops.Game.Content;
using Gyrotops.Game.Tuning;
using Gyrotops.Tests.Shared;

namespace Gyrotops.Game.Tests.Content;

/// <summary>Generated level files, top catalogues, stores and remote values: never a throw, never a hang, never a number out of range.</summary>
public sealed class ContentFileProperties
{
    private static readonly string[] Levels = [.. Enumerable.Range(1, 20).Select(i => File.ReadAllText(Path.Combine(ContentPaths.Levels, i + ".json")))];

    private static readonly string Tops = File.ReadAllText(ContentPaths.Tops);

    // A shipped file with one value swapped for a generated one: the swap lands on a number, a
    // string, true/false or a bracket, so most cases stay close to a real file.
    private static Gen<string> Edited(Gen<string> file) => Gen.Select(file, Gen.Int[0, int.MaxValue], JsonGen.Value, Gen.Int[1, 3])
        .Select(t =>
        {
            var (text, at, value, edits) = t;
            for (var e = 0; e < edits; e++)
            {
                var i = (int)(((long)at * (e + 1)) % Math.Max(1, text.Length));
                var end = i;
                while (end < text.Length && text[end] is not (',' or '}' or ']' or '\n'))
                {
                    end++;
                }

                var start = i;
                while (start > 0 && text[start - 1] is not (':' or '[' or ','))
                {
                    start--;
                }

                text = text[..start] + " " + value + text[end..];
            }

            return text;
        });

    private static Gen<string> AnyOf(string[] files) => Gen.Int[0, files.Length - 1].Select(i => files[i]);

    [Fact]
    public void Level_files_never_throw_and_name_every_problem_with_its_place()
    {
        var gen = Gen.OneOf<string>(Edited(AnyOf(Levels)), JsonGen.Damaged(AnyOf(Levels)), JsonGen.Damaged(Edited(AnyOf(Levels))), JsonGen.Value);
        Property.Check(gen, text =>
        {
            var result = LevelLoader.Parse("7", "levels/7.json", JsonGen.Bytes(text));
            Assert.Equal(result.Ok, result.Errors.Count == 0);
            Assert.All(result.Errors, e => Assert.True(e.Line >= 0 && e.Column >= 0 && e.File == "levels/7.json"));
            if (result.Value is { } level)
            {
                Assert.InRange(level.StageCount, 1, 10);
                Assert.InRange(level.ExpectedStartLevel, 0, 12341234);
            }
        }, iterations: 400);
    }

    [Fact]
    public void The_top_catalogue_never_throws()
    {
        var gen = Gen.OneOf<string>(Edited(Gen.Const(Tops)), JsonGen.Damaged(Gen.Const(Tops)), JsonGen.Value);
        Property.Check(gen, text =>
        {
            var result = TopCatalog.Parse("tops.json", text);
            Assert.Equal(result.Ok, result.Errors.Count == 0);
            if (result.Value is { } tops)
            {
                Assert.Equal(TopCatalog.TopsPerSelection, tops.Common.Count);
                Assert.Equal(TopCatalog.TopsPerSelection, tops.Boss.Count);
            }
        }, iterations: 200);
    }

    private static readonly string[] Keys = [.. StoredRanges.Fixed.Select(r => r.Key), .. RemoteConfigCopy.Parameters.Select(p => p.StoreKey), "0Gt_CurrentId", "1Gt_CurrentId", "0Gt_3_Level", "1GT4_FinCount"];

    private static readonly Gen<StoredValue> AnyStored = Gen.OneOf<StoredValue>(
        Gen.Int.Select(StoredValue.Of),
        Gen.Int[-10, 10].Select(StoredValue.Of),
        Gen.Single.Where(float.IsFinite).Select(StoredValue.Of),
        JsonGen.NumberLiteral.Select(StoredValue.Of),
        JsonGen.StringLiteral.Select(s => StoredValue.Of(s.Trim('"'))));

    [Fact]
    public void After_the_start_check_every_stored_number_is_in_its_range()
    {
        var gen = Gen.Select(Gen.Int[0, Keys.Length - 1], AnyStored).Array[1, 20];
        Property.Check(gen, entries =>
        {
            var store = new MemorySettingsStore();
            foreach (var (k, v) in entries)
            {
                Put(store, Keys[k], v);
            }

            StoredRanges.Check(store, null, 5, 5);

            foreach (var r in StoredRanges.Fixed)
            {
                AssertInRange(store, r.Key, r.Kind, r.Range);
            }

            var dp = new DPManager();
            var t = dp.EffectiveIn(store);
            Assert.InRange(t.NoThanksInterval, 0, 60);
            Assert.True(TuningRanges.ListInRange(t.ChestRewards, TuningRanges.ChestRewardEntry, out _));
            Assert.True(TuningRanges.ListInRange(t.GtUnlockCosts, TuningRanges.GtUnlockCostEntry, out _));
            Assert.InRange(store.GetInt("0Gt_CurrentId"), 0, 4);
            Assert.InRange(store.GetInt("GT_Selection"), 0, 1);

            // A second check finds nothing left to fix.
            Assert.Equal(0, StoredRanges.Check(store, null, 5, 5));
        });
    }

    [Fact]
    public void Any_remote_values_copy_into_the_store_in_range()
    {
        var remoteKeys = RemoteConfigCopy.Parameters.Select(p => p.RemoteKey).ToArray();
        var value = Gen.OneOf<PublisherValue>(
            JsonGen.NumberLiteral.Select(n => PublisherValue.OfNumber(double.TryParse(n, System.Globalization.CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0, n)),
            JsonGen.StringLiteral.Select(s => PublisherValue.OfString(s.Trim('"'))),
            Gen.Bool.Select(PublisherValue.OfBoolean));
        var gen = Gen.Select(Gen.Int[0, remoteKeys.Length - 1], value).Array[0, 30];
        Property.Check(gen, entries =>
        {
            var sdk = new ScriptedPublisherSdk(null);
            foreach (var (k, v) in entries)
            {
                sdk.Set(remoteKeys[k], v);
            }

            var store = new MemorySettingsStore();
            RemoteConfigCopy.Copy(sdk, store, new DPManager());

            foreach (var p in RemoteConfigCopy.Parameters)
            {
                if (p.Range is not { } range)
                {
                    continue;
                }

                switch (p.Kind)
                {
                    case TunableKind.Int:
                        Assert.True(range.Contains(store.GetInt(p.StoreKey)), p.StoreKey);
                        break;
                    case TunableKind.Float:
                        Assert.True(range.Contains(store.GetFloat(p.StoreKey)), p.StoreKey);
                        break;
                    default:
                        Assert.True(TuningRanges.ListInRange(store.GetString(p.StoreKey), range, out _), p.StoreKey);
                        break;
                }
            }
        });
    }

    private static void AssertInRange(ISettingsStore store, string key, StoredKind kind, ValueRange range)
    {
        if (kind == StoredKind.Int && store.GetInt(key, int.MinValue) == store.GetInt(key, int.MaxValue))
        {
            Assert.True(range.Contains(store.GetInt(key)), $"{key} = {store.GetInt(key)}");
        }

        if (kind == StoredKind.Float && float.IsFinite(store.GetFloat(key, float.NaN)))
        {
            Assert.True(range.Contains(store.GetFloat(key)), $"{key} = {store.GetFloat(key)}");
        }
    }

    private static void Put(ISettingsStore store, string key, StoredValue v)
    {
        switch (v.Kind)
        {
            case StoredKind.Int:
                store.SetInt(key, v.Int);
                break;
            case StoredKind.Float:
                store.SetFloat(key, v.Float);
                break;
            default:
                store.SetString(key, v.String!);
                break;
        }
    }
}
