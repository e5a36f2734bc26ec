using Gyrotops.Engine;
using Gyrotops.Engine.Services;

namespace Gyrotops.Game.Runner;

/// <summary>
/// The player's spinning top in a runner level: its three child frames and the catalogue of
/// every top's visual forms, which the game controller, the shop and the boss selection read.
/// </summary>
/// <remarks>Steering, movement, spin and ground contact are still to come; this is the data.</remarks>
public sealed partial class PlayerB : Component
{
    /// <summary>Child frame whose up axis follows the ground normal.</summary>
    public Transform? GroundRotateTransform;

    /// <summary>Child frame leaned by steering.</summary>
    public Transform? MoveRotateTransform;

    /// <summary>Child frame spun about its up axis.</summary>
    public Transform? SpinTransform;

    /// <summary>The common tops, indexed by top id.</summary>
    public List<Gyrotops> gyrotops = [];

    /// <summary>The boss tops, indexed by top id.</summary>
    public List<BossGyrotops> bossGyrotops = [];

    /// <summary>The visuals of one top: a parent, one model per evolution level 0..5 and the level-5 effect.</summary>
    public interface ITopLooks
    {
        int GyrotopId { get; }

        bool Unlocked { get; }

        GameObject? GyrotopParent { get; }

        List<GameObject?> GyrotopList { get; }

        GameObject? MaxLvlSpinParticle { get; }
    }

    /// <summary>One common top (index = <see cref="GyrotopId"/>).</summary>
    public sealed class Gyrotops : ITopLooks
    {
        /// <summary>Id of the top; equals its index.</summary>
        public int GyrotopId;

        /// <summary>The player owns the top.</summary>
        public bool Unlocked;

        /// <summary>Gem price.</summary>
        public float UnlockCost;

        /// <summary>Parent of all of this top's visuals; active only while the top is current.</summary>
        public GameObject? GyrotopParent;

        /// <summary>One visual per evolution level 0..5.</summary>
        public List<GameObject?> GyrotopList = [];

        /// <summary>Spin effect shown from evolution level 5.</summary>
        public GameObject? MaxLvlSpinParticle;

        /// <summary>Hologram creature of the holo attack.</summary>
        public GameObject? HoloMonster;

        /// <summary>The creature's cry.</summary>
        public AudioClipId MonsterSound;

        int ITopLooks.GyrotopId => GyrotopId;

        bool ITopLooks.Unlocked => Unlocked;

        GameObject? ITopLooks.GyrotopParent => GyrotopParent;

        List<GameObject?> ITopLooks.GyrotopList => GyrotopList;

        GameObject? ITopLooks.MaxLvlSpinParticle => MaxLvlSpinParticle;
    }

    /// <summary>One boss top: the fields of a common top without a price.</summary>
    public sealed class BossGyrotops : ITopLooks
    {
        public int GyrotopId;

        public bool Unlocked;

        public GameObject? GyrotopParent;

        public List<GameObject?> GyrotopList = [];

        public GameObject? MaxLvlSpinParticle;

        public GameObject? HoloMonster;

        public AudioClipId MonsterSound;

        int ITopLooks.GyrotopId => GyrotopId;

        bool ITopLooks.Unlocked => Unlocked;

        GameObject? ITopLooks.GyrotopParent => GyrotopParent;

        List<GameObject?> ITopLooks.GyrotopList => GyrotopList;

        GameObject? ITopLooks.MaxLvlSpinParticle => MaxLvlSpinParticle;
    }

    /// <summary>The record of top <paramref name="id"/> in selection <paramref name="selection"/> (1 = boss tops), or null when there is none.</summary>
    public ITopLooks? Record(int selection, int id)
    {
        if (selection == 1)
        {
            return (uint)id < (uint)bossGyrotops.Count ? bossGyrotops[id] : null;
        }

        return (uint)id < (uint)gyrotops.Count ? gyrotops[id] : null;
    }
}
