namespace Gyrotops.Game.Arena;

/// <summary>The opponent's arena top: steering, spin and ground tilt (knocks are found by the player's top).</summary>
public sealed class ArenaOpponentBehaviour : ArenaTopBehaviour
{
    /// <summary>Model lists by selection: 0 common tops, 1 boss tops.</summary>
    public List<ArenaOpponent> ArenaOpponentGtList = [];

    /// <inheritdoc/>
    public override IReadOnlyList<Gyrotops>? ModelList(int selection) =>
        (uint)selection < (uint)ArenaOpponentGtList.Count ? ArenaOpponentGtList[selection].GyrotopsList : null;

    /// <summary>One model list of the opponent top, by top id.</summary>
    public sealed class ArenaOpponent
    {
        public List<Gyrotops> GyrotopsList = [];
    }
}
