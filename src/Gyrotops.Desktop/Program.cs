namespace Gyrotops.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine(Game.GameInfo.Title);
        return 0;
    }
}
