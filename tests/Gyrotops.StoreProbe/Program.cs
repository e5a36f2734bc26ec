using System.Globalization;
using Gyrotops.Engine.Storage;

namespace Gyrotops.StoreProbe;

/// <summary>
/// A second process for the settings-store tests: it opens a data folder the way the game does
/// and writes, holds or saves in a loop until it is killed.
/// </summary>
public static class Program
{
    /// <summary>The string every key holds in generation <paramref name="generation"/> of the write loop.</summary>
    public static string LoopValue(int key, int generation) =>
        string.Create(CultureInfo.InvariantCulture, $"gen {generation} key {key} ") + new string((char)('a' + (generation % 26)), 48);

    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: Gyrotops.StoreProbe write DIR KEY=int:N|float:X|string:S ... | hold DIR | loop DIR KEYS");
            return 2;
        }

        var dir = args[1];
        try
        {
            switch (args[0])
            {
                case "write":
                    return Write(dir, args.AsSpan(2));
                case "hold":
                    return Hold(dir);
                case "loop":
                    return Loop(dir, int.Parse(args[2], CultureInfo.InvariantCulture));
                default:
                    Console.Error.WriteLine($"unknown command '{args[0]}'");
                    return 2;
            }
        }
        catch (StoreLockedException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 3;
        }
    }

    private static int Write(string dir, ReadOnlySpan<string> assignments)
    {
        using var store = new FileSettingsStore(dir, Console.Error.WriteLine);
        foreach (var a in assignments)
        {
            var eq = a.IndexOf('=');
            var colon = a.IndexOf(':', eq + 1);
            var key = a[..eq];
            var kind = a[(eq + 1)..colon];
            var text = a[(colon + 1)..];
            switch (kind)
            {
                case "int":
                    store.SetInt(key, int.Parse(text, CultureInfo.InvariantCulture));
                    break;
                case "float":
                    store.SetFloat(key, BitConverter.Int32BitsToSingle(int.Parse(text, NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
                    break;
                default:
                    store.SetString(key, text);
                    break;
            }
        }

        return 0;
    }

    private static int Hold(string dir)
    {
        using var store = new FileSettingsStore(dir, Console.Error.WriteLine);
        Console.Out.WriteLine("locked");
        Console.Out.Flush();
        _ = Console.In.ReadLine();
        return 0;
    }

    // Rewrites every key with the next generation and saves, forever; prints each generation
    // once its save is complete.
    private static int Loop(string dir, int keys)
    {
        using var store = new FileSettingsStore(dir, Console.Error.WriteLine);
        var generation = store.GetInt("gen", 0);
        while (true)
        {
            generation++;
            for (var k = 0; k < keys; k++)
            {
                store.SetString("k" + k.ToString(CultureInfo.InvariantCulture), LoopValue(k, generation));
            }

            store.SetInt("gen", generation);
            store.Flush();
            Console.Out.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
