using Gyrotops.Engine.Storage;

namespace Gyrotops.Engine.Tests.Storage;

public sealed class SettingsLocationTests
{
    private static readonly string Root = OperatingSystem.IsWindows() ? @"C:\data" : "/data";

    public static TheoryData<string?, string?, string?, string> Cases()
    {
        var option = Path.Combine(Root, "option");
        var env = Path.Combine(Root, "env");
        var xdg = Path.Combine(Root, "xdg");
        return new()
        {
            // --data-dir, GYROTOPS_DATA_DIR, XDG_DATA_HOME → folder
            { option, env, xdg, option },
            { null, env, xdg, env },
            { "  ", env, xdg, env },
            { "", "", null, Default() },
        };
    }

    private static string Default()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(local, SettingsLocation.FolderName);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_option_wins_then_the_environment_then_the_per_user_folder(string? option, string? env, string? xdg, string expected)
    {
        var got = SettingsLocation.Resolve(option, name => name switch
        {
            SettingsLocation.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg is null ? null : Path.Combine(xdg),
            _ => null,
        });
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_relative_folder_becomes_a_full_path()
    {
        var got = SettingsLocation.Resolve("saves", _ => null);
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), got);
    }

    [Fact]
    public void On_linux_an_absolute_xdg_data_home_is_honoured_and_a_relative_one_ignored()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.Equal("/xdg/home/Gyrotops", SettingsLocation.Resolve(null, n => n == "XDG_DATA_HOME" ? "/xdg/home" : null));
        var relative = SettingsLocation.Resolve(null, n => n == "XDG_DATA_HOME" ? "relative/dir" : null);
        Assert.DoesNotContain("relative", relative);
        Assert.EndsWith("Gyrotops", relative);
    }
}
