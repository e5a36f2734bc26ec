using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Animation;
using Gyrotops.Engine.Physics;
using Gyrotops.Engine.Rendering;
using Gyrotops.Engine.Services;
using Gyrotops.Game.Audio;
using Gyrotops.Game.Content;
using Gyrotops.Game.Core;

namespace Gyrotops.Game.Runner;

// The actions that run on demand: the top change, the portal entry and the three attacks.
public sealed partial class PlayerB
{
    /// <summary>Time scale of the throw attack's slow motion.</summary>
    public const float SlowMotionScale = 0.3f;

    /// <summary>Normal physics step.</summary>
    public const float NormalFixedStep = 0.02f;

    private const string UpId = EX_GameManager.UpId;

    /// <summary>The hologram creature of the current top strikes; nothing while it is still shown.</summary>
    public void HoloAttack()
    {
        var gm = RunnerRefs.Controller(Runtime);
        AudioClipId sound = default;
        GameObject? creature = null;
        var hasRecord = gm != null && CurrentRecordMonster(gm, out sound, out creature);
        if (creature != null && creature.ActiveSelf)
        {
            return;
        }

        if (creature == null && holoActive)
        {
            return;
        }

        holoActive = true;
        if (hasRecord && gm!.audioSource != null)
        {
            gm.audioSource.Pitch = 1.5f;
            gm.audioSource.PlayOneShot(sound);
        }

        if (creature != null)
        {
            creature.Transform.LocalScale = new Vector3(0.01f);
            creature.Transform.ScaleTo(2f, 0.25f);
            creature.SetActive(true);
            var animators = holoAnimators ??= new List<Animator>(8);
            animators.Clear();
            creature.GetComponentsInChildren(animators);
            for (var i = 0; i < animators.Count; i++)
            {
                animators[i].SetTrigger("Attack");
            }

            animators.Clear();
            Runtime.Timers.After(1.25f, ShrinkHoloCreature, creature, owner: this);
        }

        // The attack's end, 1.75 s on, hides the creature shown now: ends come in the order their
        // attacks started, so a queue hands each its own.
        var ends = holoEnds ??= new Queue<GameObject?>(2);
        ends.Enqueue(creature);
        Runtime.Timers.After(1.75f, EndHolo, this, owner: this);
    }

    // The creatures of the holo attacks under way, oldest first (made in Start: a copy of the
    // player must not share its template's queue).
    private Queue<GameObject?>? holoEnds;

    // The creature's animators while they are told to strike (filled and emptied within one call).
    [ThreadStatic]
    private static List<Animator>? holoAnimators;

    private static readonly Action<object> ShrinkHoloCreature = static o =>
        ((GameObject)o).Transform.ScaleTo(0.01f, 0.5f).SetEase(Ease.OutBack);

    private static readonly Action<object> EndHolo = static o =>
    {
        var player = (PlayerB)o;
        var creature = player.holoEnds!.Dequeue();
        player.holoActive = false;
        if (creature != null)
        {
            creature.SetActive(false);
        }
    };

    private bool CurrentRecordMonster(EX_GameManager gm, out AudioClipId sound, out GameObject? monster)
    {
        var record = Record(gm.CurrentGyrotopSelection != 0 ? 1 : 0, gm.CurrentGyrotopId);
        sound = record?.MonsterSound ?? default;
        monster = record?.HoloMonster;
        return record != null;
    }

    /// <summary>The throw attack: a slow-motion hop that ends by hurling a blade forward.</summary>
    public void ThrowSkill()
    {
        var gm = RunnerRefs.Controller(Runtime);
        GameObject? blade = null;
        if (ShurikenTemplate != null && ShurikenParent != null)
        {
            blade = GameObject.Instantiate(ShurikenTemplate, ShurikenParent);
            blade.SetActive(true);
            for (var i = 0; i < blade.Transform.ChildCount; i++)
            {
                blade.Transform.GetChild(i).ScaleTo(0.6f, 0.25f);
            }
        }

        Runtime.Animations.Complete(UpId);
        Tween? hop = null;
        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0);
            first.ScaleBy(0.2f, 0.5f).SetLoops(2, LoopType.Yoyo).SetId(UpId);
            hop = first.LocalJumpTo(first.LocalPosition, 2f, 1, 1f).SetEase(Ease.Linear).SetId(UpId);
        }

        canThrowGtSkill = false;
        Runtime.Timers.After(0.15f, () =>
        {
            Runtime.Clock.TimeScale = SlowMotionScale;
            Runtime.Clock.FixedDeltaTime = SlowMotionScale * NormalFixedStep;
            ShurikenPath?.SetActive(true);
        }, owner: this);
        Runtime.Timers.After(0.5f, () =>
        {
            if (blade == null)
            {
                return;
            }

            for (var i = 0; i < blade.Transform.ChildCount; i++)
            {
                var c = blade.Transform.GetChild(i);
                c.LocalMoveTo(new Vector3(0f, c.LocalPosition.Y, 0f), 0.2f);
                c.ScaleTo(1.2f, 0.1f).SetDelay(0.1f).SetEase(Ease.OutBack);
            }
        }, owner: this);
        Runtime.Timers.After(1f, () => canThrowGtSkill = true, owner: this);

        void Hurl()
        {
            Runtime.Clock.TimeScale = 1f;
            Runtime.Clock.FixedDeltaTime = NormalFixedStep;
            ShurikenPath?.SetActive(false);
            if (Transform.ChildCount > 0)
            {
                Transform.GetChild(0).ScaleBy(new Vector3(0.15f, -0.15f, 0.15f), 0.15f).SetLoops(2, LoopType.Yoyo);
            }

            if (blade != null)
            {
                blade.Transform.SetParent(null, true);
                var rb = blade.GetComponent<Rigidbody>();
                if (rb != null)
                {
                    rb.IsKinematic = false;
                    rb.Velocity = blade.Transform.Forward * 100f;
                }
            }

            gm?.CameraShake(0.25f);
        }

        if (hop != null)
        {
            hop.OnComplete(Hurl);
        }
        else
        {
            Runtime.Timers.After(1f, Hurl, owner: this);
        }
    }

    /// <summary>The wave attack: a high hop that ends in a ground slam and a shock ring.</summary>
    public void WaveSkill()
    {
        var gm = RunnerRefs.Controller(Runtime);
        Runtime.Animations.Complete(UpId);
        void Slam()
        {
            if (gm != null && gm.audioSource != null)
            {
                gm.audioSource.Pitch = 1f;
                gm.audioSource.PlayOneShot(gm.SlamSound);
            }

            if (Transform.ChildCount > 0)
            {
                Transform.GetChild(0).ScaleBy(new Vector3(0.15f, -0.15f, 0.15f), 0.15f).SetLoops(2, LoopType.Yoyo);
            }

            if (WaveTemplate != null)
            {
                GameObject.Instantiate(WaveTemplate, Transform.Position, Quaternion.Identity).SetActive(true);
            }

            gm?.CameraShake(0.25f);
        }

        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0);
            first.ScaleBy(0.2f, 0.5f).SetLoops(2, LoopType.Yoyo).SetId(UpId);
            first.LocalJumpTo(first.LocalPosition, 2.25f, 1, 1f).SetEase(Ease.Linear).SetId(UpId).OnComplete(Slam);
        }
        else
        {
            Slam();
        }
    }

    /// <summary>Turns the top into the offered common top for the rest of this level, with its skill displays.</summary>
    public void ChangeGyrotop(int offerID)
    {
        var gm = RunnerRefs.Controller(Runtime);
        if (gm == null || (uint)offerID >= (uint)gyrotops.Count)
        {
            return;
        }

        gm.OfferLevel = true;
        b_OfferSelection = gm.CurrentGyrotopSelection;
        b_OfferID = gm.CurrentGyrotopId;
        var skills = gm.pSkills;
        if (skills != null)
        {
            Hide(skills.VoidArea);
            Hide(skills.SkillCDImage?.GameObject);
            Hide(skills.CooldownTimeText?.GameObject);
            Hide(skills.MagicaAreaParticle);
            Hide(skills.VoidAreaParticle);
            for (var i = 0; i < skills.MechaTurrets.Count; i++)
            {
                Hide(skills.MechaTurrets[i]);
            }
        }

        var level = gm.gyrotopLevel;
        var was = gm.CurrentTop;
        var old = Record(was);
        if (old != null)
        {
            if ((uint)level < (uint)old.GyrotopList.Count)
            {
                Hide(old.GyrotopList[level]);
            }

            Hide(old.GyrotopParent);
            Hide(old.MaxLvlSpinParticle);
        }

        var shop = gm.GyrotopSelectionSc;
        if (shop != null)
        {
            var captions = was.IsBoss ? shop.BossSkillTexts : shop.CommonSkillTexts;
            if ((uint)was.Id < (uint)captions.Count)
            {
                Hide(captions[was.Id]);
            }
        }

        // Only the form of the player's evolution level shows: a top not in use still has its
        // first form switched on under its hidden parent.
        var top = gyrotops[offerID];
        for (var i = 0; i < top.GyrotopList.Count; i++)
        {
            var v = top.GyrotopList[i];
            var r = v?.GetComponent<MeshRenderer>();
            if (r?.Material != null)
            {
                r.Material.Color = Color.White;
            }

            if (i != level)
            {
                Hide(v);
            }
        }

        if ((uint)level < (uint)top.GyrotopList.Count)
        {
            Show(top.GyrotopList[level]);
        }

        Show(top.GyrotopParent);
        if (level == EX_GameManager.MaxGyrotopLevel)
        {
            Show(top.MaxLvlSpinParticle);
        }

        if (shop != null && offerID < shop.CommonSkillTexts.Count)
        {
            Show(shop.CommonSkillTexts[offerID]);
        }

        gm.CurrentGyrotopSelection = TopSlot.CommonSelection;
        gm.CurrentGyrotopId = offerID;

        // Of the offered tops only the rock thrower brings its cooldown display along (the fire
        // ball top fires without one), and the void top its area.
        var skill = gm.CurrentTop.Skill;
        if (skill == SkillKind.Rock && skills != null)
        {
            Show(skills.SkillCDImage?.GameObject);
            Show(skills.CooldownTimeText?.GameObject);
        }
        else if (skill == SkillKind.VoidArea && skills != null)
        {
            Show(skills.VoidAreaParticle);
            Show(skills.VoidArea);
        }

        Runtime.Animations.Complete(UpId);
        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0);
            first.ScaleBy(0.2f, 0.15f).SetLoops(2, LoopType.Yoyo).SetId(UpId);
            var hop = first.LocalJumpTo(first.LocalPosition, 0.75f, 1, 0.3f).SetId(UpId);
            if (gm.LevelUpEase is not null)
            {
                hop.SetEase(gm.LevelUpEase);
            }
        }
    }

    /// <summary>Moves the top through the portal gate touched last into its bonus area.</summary>
    public void EnterCurrentPortal()
    {
        var gate = CurrentPortal;
        var gm = RunnerRefs.Controller(Runtime);
        if (gate == null || gm == null)
        {
            return;
        }

        if (gm.audioSource != null)
        {
            gm.audioSource.Pitch = 1f;
            gm.audioSource.PlayOneShot(gm.PortalSound);
        }

        currentPortalLevel = (int)gate.PortalLevel;
        var holder = gate.Transform.Parent ?? gate.Transform;
        var colliders = new List<Collider>();
        holder.GameObject.GetComponentsInChildren(colliders);
        for (var i = 0; i < colliders.Count; i++)
        {
            colliders[i].Enabled = false;
            GameObject.Destroy(colliders[i].GameObject, 1f);
        }

        OnSpline = true;
        if (gate.Platform != null)
        {
            gate.Platform.SetActive(true);
            var n = gate.Platform.Transform.ChildCount;
            if (n > 1)
            {
                var pick = Runtime.Random.Next(1, n);
                gate.Platform.Transform.GetChild(pick).GameObject.SetActive(true);
            }
        }

        gm.PlatformEnterPos = Transform.Position;
        canCheckParticles = false;
        if (Trail != null)
        {
            Trail.Emitting = false;
        }

        TrailFire?.GameObject.SetActive(false);
        Runtime.Timers.After(0.35f, () =>
        {
            inPortalArea = true;
            if (gate != null && gate.PlatformStartPos != null)
            {
                var at = gate.PlatformStartPos.Position;
                Transform.Position = at;
                var cam = Camera.MainOf(Runtime);
                if (cam != null && cam.Transform.Parent is { } rig)
                {
                    rig.Position = at;
                }
            }

            canCheckParticles = true;
            OnSpline = false;
            var look = RenderSettings.For(Runtime);
            gm.CurrentFogColor = look.FogColor;
            gm.CurrentSkybox = look.Skybox as SkyMaterial;
            if (gate != null)
            {
                look.FogColor = gate.PortalFog;
                if (gate.PortalSkybox is { } sky)
                {
                    look.Skybox = new SkyMaterial(sky.Top, sky.Bottom, "Portal sky");
                }
            }
        }, owner: this);
    }
}
