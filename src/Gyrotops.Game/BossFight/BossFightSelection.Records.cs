using Gyrotops.Engine;

namespace Gyrotops.Game.BossFight;

// The records the selection screen is filled with.
public sealed partial class BossFightSelection
{
    /// <summary>The player's tops of one selection as this screen shows them, indexed by top id.</summary>
    public sealed class BossFightPlayer
    {
        public List<GyrotopsMonsters> gtMonsters = [];
    }

    /// <summary>One player top on this screen's podium.</summary>
    public sealed class GyrotopsMonsters
    {
        /// <summary>Kept with the record; the screen reads the runner top's unlock flags instead.</summary>
        public bool Unlocked;

        public GameObject? GyrotopParent;

        /// <summary>One model per evolution index 0..5.</summary>
        public List<GameObject?> GyrotopList = [];

        public GameObject? MaxLvlSpinParticle;

        /// <summary>The top's creature figure.</summary>
        public GameObject? Monster;
    }

    /// <summary>One boss as the selection scene shows it.</summary>
    public sealed class BossGyrotops
    {
        public int BossId;

        /// <summary>Refreshed from the store when the boss is shown.</summary>
        public bool Defeated;

        /// <summary>The boss's top model.</summary>
        public GameObject? Gyrotop;

        public GameObject? MaxLvlSpinParticle;

        public GameObject? Monster;

        /// <summary>The level number (1-based) the player must have reached.</summary>
        public int ReqStage;

        /// <summary>The stored level the shown top must have.</summary>
        public int ReqLevel;

        /// <summary>Colour of the boss's top while it is open (it turns dark while locked).</summary>
        public Color Tint = Color.White;
    }
}
