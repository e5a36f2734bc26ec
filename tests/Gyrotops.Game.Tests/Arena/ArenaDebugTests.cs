namespace Gyrotops.Game.Tests.Arena;

public sealed class ArenaDebugTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void Debug()
    {
        using var game = new ArenaFixture();
        game.Enter();
        game.Fight();
        if (System.Environment.GetEnvironmentVariable("NOGROUND") == "1") { game.PlayerTop.GroundRotateTransform = null; game.OpponentTop.GroundRotateTransform = null; }
        if (System.Environment.GetEnvironmentVariable("NOOPP") == "1") { game.OpponentTop.GameObject.SetActive(false); }
        for (var i = 0; i < 60; i++)
        {
            game.Step(5);
            var p = game.PlayerTop.Transform.Position - game.Centre;
            var o = game.OpponentTop.Transform.Position - game.Centre;
            output.WriteLine($"{i} p={p} o={o} pv={game.PlayerTop.Body!.Velocity} kin={game.PlayerTop.Body.IsKinematic} reg={game.PlayerTop.Body.IsRegistered} hits={game.Arena.CurrentHitCount}");
        }
    }
}
