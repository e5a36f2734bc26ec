using System.Numerics;
using Gyrotops.Engine;
using Gyrotops.Engine.Physics;
using Gyrotops.Game.Core;
using Gyrotops.Engine.Animation;

namespace Gyrotops.Game.Runner;

/// <summary>
/// A drag-to-turn walker for an animated character: a horizontal drag turns its heading within
/// ±<see cref="rotateClamp"/> and walks it forward; it stays within ±<see cref="xPosClamp"/> of
/// the walkway's centre. Runs only while the game state is <see cref="STATE.Play"/>.
/// </summary>
/// <remarks>Pointer positions are screen fractions, so the turn rate does not depend on the window size.</remarks>
public sealed class PlayerRunnerController : Component
{
    /// <summary>The animator bool set while walking.</summary>
    public const string RunningParameter = "Running";

    /// <summary>Turn back to heading 0 when not dragging.</summary>
    public bool autoCentering;

    /// <summary>Keep walking after the pointer is released.</summary>
    public bool keepWalking;

    /// <summary>Turn rate per screen fraction dragged.</summary>
    public float sensitivity = 1f;

    /// <summary>Walking speed, units per second.</summary>
    public float speed = 5f;

    /// <summary>Largest heading, degrees either side of straight on.</summary>
    public float rotateClamp = 45f;

    /// <summary>Half width of the walkway.</summary>
    public float xPosClamp = 4f;

    /// <summary>A drag is under way.</summary>
    public bool holding;

    /// <summary>Previous pointer position.</summary>
    public Vector3 pos1;

    /// <summary>Current pointer position.</summary>
    public Vector3 pos2;

    /// <summary>The character's body, taken from the same object when first active.</summary>
    public Rigidbody? rb;

    /// <summary>The character's animator, taken from the same object when first active.</summary>
    public Animator? anim;

    /// <summary>The first press happened.</summary>
    public bool initWalk;

    /// <summary>First activation: body and animator.</summary>
    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        anim = GetComponent<Animator>();
    }

    /// <summary>Per frame while playing: turn and walk from the drag, centre the heading, keep on the walkway.</summary>
    protected override void Update()
    {
        var gm = EX_GameManager.Instance;
        if (gm == null || gm.state != STATE.Play)
        {
            return;
        }

        var input = Runtime.Input;
        if (input.PointerPressed)
        {
            pos1 = Pointer();
            initWalk = true;
            anim?.SetBool(RunningParameter, true);
            holding = true;
        }

        if (input.PointerHeld && holding)
        {
            pos2 = Pointer();
            var d = pos1 - pos2;
            pos1 = pos2;
            var e = Transform.EulerAngles;
            var heading = GameManager<EX_GameManager>.ClampAngle(e.Y + (d.X * sensitivity * Time.DeltaTime * -1000f), -rotateClamp, rotateClamp);
            Transform.EulerAngles = new Vector3(e.X, heading, e.Z);
            Walk();
        }
        else
        {
            if (autoCentering)
            {
                var e = Transform.EulerAngles;
                Transform.EulerAngles = new Vector3(e.X, LerpAngle(e.Y, 0f, 0.05f), e.Z);
            }

            if (keepWalking && initWalk)
            {
                Walk();
            }
        }

        var p = Transform.Position;
        var x = Math.Clamp(p.X, -xPosClamp, xPosClamp);
        if (x != p.X)
        {
            Transform.Position = new Vector3(x, p.Y, p.Z);
        }

        if (input.PointerReleased)
        {
            holding = false;
            if (!keepWalking)
            {
                if (rb != null)
                {
                    rb.Velocity = Vector3.Zero;
                }

                anim?.SetBool(RunningParameter, false);
            }
        }
    }

    /// <summary>Interpolates from angle <paramref name="a"/> toward <paramref name="b"/> (degrees) along the shorter arc.</summary>
    public static float LerpAngle(float a, float b, float t) => a + (Mathx.DeltaAngle(a, b) * Mathx.Clamp01(t));

    private void Walk()
    {
        if (rb != null)
        {
            rb.Velocity = Transform.Forward * speed;
        }
    }

    private Vector3 Pointer()
    {
        var p = Runtime.Input.PointerViewport;
        return new Vector3(p.X, p.Y, 0f);
    }
}
