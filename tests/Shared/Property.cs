using System.Globalization;
using CsCheck;

namespace Gyrotops.Tests.Shared;

/// <summary>
/// Runs a property over generated cases the same way on every machine: case i comes from a
/// fixed seed and stream i, so a run in CI always sees the same inputs. Every case must end
/// within <see cref="CaseLimit"/>. A failing case is shrunk by CsCheck and reported with the
/// seed that regenerates it; the shrunk input then belongs in a table test.
/// For a longer local run: GYROTOPS_PROPERTY_ITER=20000 (and GYROTOPS_PROPERTY_SEED=N for
/// other inputs) before `dotnet test`.
/// </summary>
internal static class Property
{
    public const ulong DefaultSeed = 20261224;

    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    public static int Iterations(int ciDefault) =>
        int.TryParse(Environment.GetEnvironmentVariable("GYROTOPS_PROPERTY_ITER"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : ciDefault;

    public static ulong Seed =>
        ulong.TryParse(Environment.GetEnvironmentVariable("GYROTOPS_PROPERTY_SEED"), NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            ? s
            : DefaultSeed;

    /// <summary>Checks <paramref name="property"/> on <paramref name="iterations"/> generated cases (throws on the first failure).</summary>
    public static void Check<T>(Gen<T> gen, Action<T> property, int iterations = 300, Func<T, string>? print = null)
    {
        var n = Iterations(iterations);
        var seed = Seed;
        for (var i = 0; i < n; i++)
        {
            var pcg = new PCG((uint)i, seed);
            var seedText = pcg.ToString(pcg.Seed);
            var value = gen.Generate(pcg, null, out _);
            Exception? failure = null;
            try
            {
                Bounded(() => property(value));
            }
            catch (Exception e)
            {
                failure = e;
            }

            if (failure is null)
            {
                continue;
            }

            // Let CsCheck look for a smaller input failing the same way, starting from this one.
            string shrunk;
            try
            {
                gen.Sample(v => Bounded(() => property(v)), seed: seedText, iter: 2000, threads: 1, print: print);
                shrunk = "(no smaller case found)";
            }
            catch (Exception e)
            {
                shrunk = e.Message;
            }

            throw new InvalidOperationException(
                $"Case {i} (seed {seedText}) failed: {failure.GetType().Name}: {failure.Message}\nInput: {(print ?? Describe)(value)}\nShrunk: {shrunk}",
                failure);
        }
    }

    private static string Describe<T>(T value)
    {
        var text = value is string s ? Escape(s) : value?.ToString() ?? "null";
        return text.Length <= 4000 ? text : text[..4000] + $"... ({text.Length} characters)";
    }

    public static string Escape(string s)
    {
        var b = new System.Text.StringBuilder(s.Length + 2);
        b.Append('"');
        foreach (var c in s)
        {
            if (c is '"' or '\\')
            {
                b.Append('\\').Append(c);
            }
            else if (c < ' ' || c > '~')
            {
                b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                b.Append(c);
            }
        }

        return b.Append('"').ToString();
    }

    // A case that does not end in time is a hang: fail it rather than wait for ever.
    private static void Bounded(Action action)
    {
        var task = Task.Run(action);
        if (Task.WaitAny([task], CaseLimit) < 0)
        {
            throw new TimeoutException($"the case did not end within {CaseLimit.TotalSeconds:0} s");
        }

        task.GetAwaiter().GetResult();
    }
}

/// <summary>Generators of JSON text that is sometimes right and often odd in the ways real files are.</summary>
internal static class JsonGen
{
    private static readonly System.Text.Encoding Lenient = new System.Text.UTF8Encoding(false, false);

    /// <summary>The bytes of a generated text as a file holds them (a lone surrogate becomes U+FFFD).</summary>
    public static byte[] Bytes(string text) => Lenient.GetBytes(text);

    /// <summary>A string literal: plain words, escapes, lone surrogates, control characters.</summary>
    public static readonly Gen<string> StringLiteral = Gen.OneOf<string>(
        Gen.String[Gen.Char.AlphaNumeric, 0, 12].Select(s => "\"" + s + "\""),
        Gen.OneOf("\"\\ud800\"", "\"\\udc00x\"", "\"a\\ud83d\"", "\"\\u0000\"", "\"\\n\\t\"", "\"\\ud83d\\ude00\"", "\"\"", "\"7\"", "\"-5\"", "\"NaN\"", "\"1e39\"", "\"Infinity\"", "\" 12 \"", "\"1,2,3\"", "\",,,\"", "\"../tops\""));

    /// <summary>A number literal, in and far out of every range.</summary>
    public static readonly Gen<string> NumberLiteral = Gen.OneOf<string>(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Int[-10, 100].Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e308"),
        Gen.OneOf("1e400", "-1e400", "1e39", "3000000000", "-2147483649", "2147483647", "-0", "0.5", "1e-400", "2.5", "12341235"));

    /// <summary>A scalar literal of any kind.</summary>
    public static readonly Gen<string> Scalar = Gen.Frequency<string>(
        (4, StringLiteral), (4, NumberLiteral), (1, Gen.OneOf("true", "false", "null")));

    /// <summary>Any JSON value, nested a few levels.</summary>
    public static readonly Gen<string> Value = Gen.Recursive<string>((depth, inner) => depth > 3
        ? Scalar
        : Gen.Frequency<string>(
            (6, Scalar),
            (1, inner.Array[0, 4].Select(items => "[" + string.Join(",", items) + "]")),
            (1, Gen.Select(StringLiteral, inner).Array[0, 4].Select(members => "{" + string.Join(",", members.Select(m => m.Item1 + ":" + m.Item2)) + "}"))));

    /// <summary>Damages a text the ways files get damaged: cut short, a byte flipped, junk inserted, a BOM, a comment.</summary>
    public static Gen<string> Damaged(Gen<string> text) => Gen.Select(text, Gen.Int[0, 7], Gen.Int[0, int.MaxValue], Gen.OneOf("{", "}", "[", "]", ",", ":", "\"", "\\", "//x\n", "/*", "\u0000", "\ud800", "\\ud800", "1e400"))
        .Select(t =>
        {
            var (s, how, at, junk) = t;
            var i = s.Length == 0 ? 0 : at % s.Length;
            return how switch
            {
                0 => s[..i],
                1 => s.Insert(i, junk),
                2 => "\ufeff" + s,
                3 => "// a comment\n" + s + "\n/* end */",
                4 => s.Length == 0 ? s : s.Remove(i, 1),
                _ => s,
            };
        });
}
