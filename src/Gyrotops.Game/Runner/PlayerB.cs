using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Content;
using Gyrotops.Game.Level;
using Gyrotops.Game.Pieces;

namespace Gyrotops.Game.Runner;

/// <summary>
/// The player's spinning top in a runner level: its physics body, three child frames, the
/// steering and motion state, and the catalogue of every top's visual forms, which the game
/// controller, the shop and the boss selection read.
/// </summary>
/// <remarks>
/// The movement lives in PlayerB.Movement.cs, the contacts in PlayerB.Contacts.cs. Other
/// components read and write the flags directly (rails, ramps, dash pads, the finish, portals).
/// </remarks>
public sealed partial class PlayerB : Component
{
    /// <summary>The top's physics body, taken from the same object when first active.</summary>
    public Rigidbody? playerRb;

    /// <summary>Half width of the road: the side clamp keeps x in [−clampValue, +clampValue].</summary>
    public float clampValue = 4f;

    /// <summary>The stretches of road narrower than the side clamp allows (start z, end z, half width): beside them there is no road.</summary>
    public readonly List<(float StartZ, float EndZ, float HalfWidth)> narrowStretches = [];

    /// <summary>Height allowance above <see cref="CurrentPlatformY"/> for the height clamp.</summary>
    public float clampY = 1.9f;

    /// <summary>Steering sensitivity; read from "PlayerSens" when first active.</summary>
    public float speedSideways = 90f;

    /// <summary>Acceleration added along the ground frame's up axis while on the road (negative presses down).</summary>
    public float gravity = -30f;

    /// <summary>Spin rate of the visual, degrees per frame at time scale 1.</summary>
    public float spinSpeed = 20f;

    /// <summary>Eased each frame 12.5 % of the way toward <see cref="currentSpeed"/> × <see cref="spinSpeed"/>.</summary>
    public float currentSpinSpeed;

    /// <summary>Forward speed in units per second; eased toward 30 on ordinary ground, 35 on a ramp.</summary>
    public float currentSpeed;

    /// <summary>Smoothed pointer anchor minus current pointer, in screen fractions; x steers.</summary>
    public Vector3 delta;

    /// <summary>A press began while the level was running and is still held.</summary>
    public bool holding;

    /// <summary>Smoothed pointer anchor (screen fractions).</summary>
    public Vector3 pos1;

    /// <summary>Current pointer position (screen fractions).</summary>
    public Vector3 pos2;

    /// <summary>The ground ray hit this frame.</summary>
    public bool grounded;

    /// <summary>A knock-back after bumping a much stronger enemy is running.</summary>
    public bool hitEnemy;

    /// <summary>Side and height clamp active; cleared when the top falls off the road.</summary>
    public bool canClamp = true;

    /// <summary>The finish strip was reached: pull the top to the road centre.</summary>
    public bool moveCenter;

    /// <summary>Speed of the current knock-back (backwards) or dash (forwards).</summary>
    public float hitForce;

    /// <summary>The run has stopped: no lean, no finish run-out.</summary>
    public bool finStop;

    /// <summary>Layers the ground ray may hit.</summary>
    public int GroundLayer = 1 << LevelLayers.Ground;

    /// <summary>Last ground hit point.</summary>
    public Vector3 GroundHitPos;

    /// <summary>Shortens the lean animation: it lasts 1.5 − controlDelay seconds.</summary>
    public float controlDelay;

    /// <summary>Base height of the road section under the top, raised and lowered by jump ramps.</summary>
    public float CurrentPlatformY;

    /// <summary>The top is carried by a rail or held by a claim screen: steering is skipped.</summary>
    public bool OnSpline;

    /// <summary>Speed the finish run-out blends toward.</summary>
    public float FinSpeed = 30f;

    /// <summary>The top is inside a portal bonus area.</summary>
    public bool inPortalArea;

    /// <summary>Child frame whose up axis follows the ground normal; its axes are the movement axes.</summary>
    public Transform? GroundRotateTransform;

    /// <summary>Child frame leaned by steering.</summary>
    public Transform? MoveRotateTransform;

    /// <summary>Child frame spun about its up axis; carries the motion-trail effect.</summary>
    public Transform? SpinTransform;

    /// <summary>The common tops, indexed by top id.</summary>
    public List<Gyrotops> gyrotops = [];

    /// <summary>The boss tops, indexed by top id.</summary>
    public List<BossGyrotops> bossGyrotops = [];

    /// <summary>Visual of the god-mode top.</summary>
    public GameObject? GodModeGyrotop;

    /// <summary>Particle of the god-mode top.</summary>
    public GameObject? GodModeGyrotopParticle;

    /// <summary>Speed streaks; no step of the top drives them.</summary>
    public ParticleEmitter? WindParticle;

    /// <summary>Ground trail, emitting while the top rolls on the ground.</summary>
    public TrailRenderer? Trail;

    /// <summary>Fire trail, active while the top rolls on the ground.</summary>
    public ParticleEmitter? TrailFire;

    /// <summary>Aim line of the throw attack.</summary>
    public GameObject? ShurikenPath;

    /// <summary>Object template of the thrown blade.</summary>
    public GameObject? ShurikenTemplate;

    /// <summary>Spawn parent of thrown blades.</summary>
    public Transform? ShurikenParent;

    /// <summary>A jump ramp is being crossed: no ground-following acceleration, +5 height allowance.</summary>
    public bool JumpState;

    /// <summary>Object template of the wave attack's shock ring.</summary>
    public GameObject? WaveTemplate;

    /// <summary>A dash pad boost is running.</summary>
    public bool DashMode;

    /// <summary>The throw attack may start; true when first active.</summary>
    public bool canThrowGtSkill;

    /// <summary>A hologram creature attack is showing.</summary>
    public bool holoActive;

    /// <summary>UI canvas the flying ticket icon is made under.</summary>
    public Transform? CanvasT;

    /// <summary>Object template of the flying ticket icon.</summary>
    public GameObject? TicketTemplate;

    /// <summary>Where the flying ticket icon goes.</summary>
    public Transform? TicketMovePos;

    /// <summary>Play a landing squash at the next ground contact.</summary>
    public bool LandScale;

    /// <summary>Level requirement of the portal last entered.</summary>
    public int currentPortalLevel;

    /// <summary>Id of the top in use before a road offer top was taken.</summary>
    public int b_OfferID;

    /// <summary>Selection of the top in use before a road offer top was taken.</summary>
    public int b_OfferSelection;

    /// <summary>The trail and fire effects are driven; true at construction.</summary>
    public bool canCheckParticles = true;

    /// <summary>The portal gate last touched.</summary>
    public PortalGate? CurrentPortal;

    /// <summary>Working velocity: side + forward, kept between frames.</summary>
    public Vector3 velocityTotal;

    /// <summary>Working sideways velocity, kept between frames.</summary>
    public Vector3 velocitySide;

    /// <summary>Working forward velocity, kept between frames.</summary>
    public Vector3 velocityForward;

    /// <summary>
    /// What every top record holds, common or boss: its id, whether it is owned, its visuals (a
    /// parent, one model per evolution level 0..5, the level-5 effect) and its hologram creature.
    /// </summary>
    public abstract class TopRecord
    {
        /// <summary>Id of the top; equals its index.</summary>
        public int GyrotopId;

        /// <summary>The player owns the top.</summary>
        public bool Unlocked;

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
    }

    /// <summary>One common top (index = <see cref="TopRecord.GyrotopId"/>).</summary>
    public sealed class Gyrotops : TopRecord
    {
        /// <summary>Gem price.</summary>
        public float UnlockCost;
    }

    /// <summary>One boss top: the fields of a common top without a price.</summary>
    public sealed class BossGyrotops : TopRecord
    {
    }

    /// <summary>The record of top <paramref name="id"/> in selection <paramref name="selection"/> (1 = boss tops), or null when there is none.</summary>
    public TopRecord? Record(int selection, int id)
    {
        if (selection == 1)
        {
            return (uint)id < (uint)bossGyrotops.Count ? bossGyrotops[id] : null;
        }

        return (uint)id < (uint)gyrotops.Count ? gyrotops[id] : null;
    }

    /// <summary>The record of a top slot, or null when there is none.</summary>
    public TopRecord? Record(TopSlot slot) => Record(slot.Selection, slot.Id);
}
