using System.Numerics;

namespace Gyrotops.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the playing state's clip poses the
/// object and the children its tracks name, triggers and bool parameters move it between states,
/// and each change cross-fades from the pose shown to the new state's. It runs after the frame's
/// updates, timers and value animations, in scaled time (or real time with
/// <see cref="UseUnscaledTime"/>), so a trigger set anywhere in a frame starts its clip that frame.
/// </summary>
/// <remarks>
/// Each time the object is shown the animator starts again in the default state with no trigger
/// pending; bools keep their values. Channels that no clip of the controller drives are never
/// written, so a value animation may scale or move the object while its clips pose a child. A
/// channel the playing clip leaves out returns to the pose it had when the animator first ran. After
/// the first frame an animator allocates nothing; a copy of a template binds to its own objects.
/// Without a controller it only keeps its parameters (and the last trigger).
/// </remarks>
public sealed class Animator : Component
{
    private const int None = -1;

    private Dictionary<string, bool> looseBools = new(StringComparer.Ordinal);
    private AnimatorController? controller;
    private AnimatorController.Compiled? plan;
    private bool[] values = [];

    // Per channel: the driven transform (null when missing) and its rest, fade-start and shown poses.
    private Transform?[] targets = [];
    private Vector3[] restVec = [];
    private Quaternion[] restRot = [];
    private Vector3[] fromVec = [];
    private Quaternion[] fromRot = [];
    private Vector3[] outVec = [];
    private Quaternion[] outRot = [];

    private int state = None;
    private float stateTime;
    private float fadeTime;
    private float fadeLength;

    /// <summary>The last trigger set, or null.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>How many triggers were set.</summary>
    public int TriggerCount { get; private set; }

    /// <summary>How fast every clip plays (1 = as made; 0 holds the pose).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays in real time, ignoring the time scale (menu figures during slow motion, say).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>The states and clips played; setting it starts over in the default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }

            value?.Compile(); // checks it and freezes it
            controller = value;
            Unbind();
            if (value is not null && IsActiveAndEnabled)
            {
                Bind();
            }
        }
    }

    /// <summary>Name of the playing state, or null (no controller, or not yet run).</summary>
    public string? CurrentState => plan is not null && state != None ? plan.States[state].Name : null;

    /// <summary>Seconds into the playing state's clip (wrapped for a loop).</summary>
    public float StateTime => stateTime;

    /// <summary>True while a cross-fade into the playing state is under way.</summary>
    public bool IsInTransition => fadeTime < fadeLength;

    /// <summary>True when the playing state is <paramref name="name"/>.</summary>
    public bool IsInState(string name) => string.Equals(CurrentState, name, StringComparison.Ordinal);

    /// <summary>Fires the named trigger: it stays set until a transition uses it (or the object is hidden).</summary>
    public void SetTrigger(string name)
    {
        LastTrigger = name;
        TriggerCount++;
        if (Parameter(name) is var p and >= 0)
        {
            values[p] = true;
        }
    }

    /// <summary>Clears a trigger that no transition has used yet.</summary>
    public void ResetTrigger(string name)
    {
        if (Parameter(name) is var p and >= 0)
        {
            values[p] = false;
        }
    }

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value)
    {
        if (Parameter(name) is var p and >= 0)
        {
            values[p] = value;
        }
        else
        {
            looseBools[name] = value;
        }
    }

    /// <summary>A bool parameter; false when it was never set.</summary>
    public bool GetBool(string name) =>
        Parameter(name) is var p and >= 0 ? values[p] : looseBools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to a state, its clip from the start, cross-fading over <paramref name="fade"/> seconds.</summary>
    public void Play(string stateName, float fade = 0f)
    {
        EnsurePlan();
        if (plan is null)
        {
            return;
        }

        for (var i = 0; i < plan.States.Length; i++)
        {
            if (string.Equals(plan.States[i].Name, stateName, StringComparison.Ordinal))
            {
                Enter(i, fade);
                return;
            }
        }

        throw new ArgumentException($"Controller '{controller!.Name}' has no state '{stateName}'.", nameof(stateName));
    }

    protected internal override void OnEnable()
    {
        if (controller is null)
        {
            return;
        }

        if (plan is null)
        {
            Bind();
        }
        else
        {
            Restart();
        }
    }

    protected internal override void OnDisable()
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (IsTrigger(i))
            {
                values[i] = false;
            }
        }
    }

    protected internal override void LateUpdate()
    {
        if (plan is null || state == None)
        {
            return;
        }

        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.FrameDeltaTime) * Speed;
        Advance(dt);
        Evaluate();
    }

    protected internal override void OnCloned(Component original)
    {
        // The copy shares the controller (read-only) but binds to its own objects and keeps its own values.
        looseBools = new Dictionary<string, bool>(looseBools, StringComparer.Ordinal);
        Unbind();
    }

    private void Advance(float dt)
    {
        var s = plan!.States[state];
        stateTime += dt * s.Speed;
        fadeTime += dt;
        var clip = s.Clip;
        if (clip.Loop)
        {
            if (clip.Length > 0f && stateTime >= clip.Length)
            {
                stateTime %= clip.Length;
            }
        }
        else if (stateTime >= clip.Length)
        {
            // A one-shot clip ends: on to its next state, keeping the time run past the end.
            var over = stateTime - clip.Length;
            Enter(s.Next, s.ExitFade);
            stateTime = over;
        }

        TryTransitions();
    }

    private void TryTransitions()
    {
        var list = plan!.Transitions;
        for (var i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if ((t.From != None && t.From != state) || (t.To == state && !t.HasTrigger) || !Holds(t.Conditions))
            {
                continue;
            }

            for (var c = 0; c < t.Conditions.Length; c++)
            {
                if (t.Conditions[c].Kind == AnimatorConditionKind.Trigger)
                {
                    values[t.Conditions[c].Parameter] = false;
                }
            }

            Enter(t.To, t.Fade);
            return;
        }
    }

    private bool Holds(AnimatorController.CompiledCondition[] conditions)
    {
        for (var c = 0; c < conditions.Length; c++)
        {
            var v = values[conditions[c].Parameter];
            if (conditions[c].Kind == AnimatorConditionKind.IsFalse ? v : !v)
            {
                return false;
            }
        }

        return true;
    }

    private void Enter(int next, float fade)
    {
        // The fade starts from the pose on show, so an interrupted fade carries on smoothly.
        Array.Copy(outVec, fromVec, outVec.Length);
        Array.Copy(outRot, fromRot, outRot.Length);
        state = next;
        stateTime = 0f;
        fadeTime = 0f;
        fadeLength = fade;
    }

    private void Evaluate()
    {
        var s = plan!.States[state];
        var channels = plan.Channels;
        var w = fadeLength > 0f && fadeTime < fadeLength ? fadeTime / fadeLength : 1f;

        // Channels the clip leaves out head back to rest.
        for (var ch = 0; ch < channels.Length; ch++)
        {
            Blend(ch, restVec[ch], restRot[ch], w);
        }

        var tracks = s.Clip.Tracks;
        for (var t = 0; t < tracks.Count; t++)
        {
            var ch = s.TrackChannels[t];
            var track = tracks[t];
            if (track.Channel == TransformChannel.Rotation)
            {
                Blend(ch, default, track.SampleRotation(stateTime), w);
            }
            else
            {
                Blend(ch, track.SampleVector(stateTime), default, w);
            }
        }

        for (var ch = 0; ch < channels.Length; ch++)
        {
            var target = targets[ch];
            if (target == null)
            {
                continue;
            }

            switch (channels[ch].Channel)
            {
                case TransformChannel.Position:
                    target.LocalPosition = outVec[ch];
                    break;
                case TransformChannel.Rotation:
                    target.LocalRotation = outRot[ch];
                    break;
                default:
                    target.LocalScale = outVec[ch];
                    break;
            }
        }
    }

    private void Blend(int ch, Vector3 vec, Quaternion rot, float w)
    {
        if (plan!.Channels[ch].Channel == TransformChannel.Rotation)
        {
            outRot[ch] = w >= 1f ? rot : Quaternion.Normalize(Quaternion.Slerp(fromRot[ch], rot, w));
        }
        else
        {
            outVec[ch] = w >= 1f ? vec : Vector3.Lerp(fromVec[ch], vec, w);
        }
    }

    private void Restart()
    {
        if (plan is null)
        {
            return;
        }

        OnDisable();
        Array.Copy(restVec, outVec, restVec.Length);
        Array.Copy(restRot, outRot, restRot.Length);
        Enter(0, 0f);
    }

    private void EnsurePlan()
    {
        if (plan is null && controller is not null)
        {
            Bind();
        }
    }

    // Resolves the channels against this object's tree and keeps their current pose as the rest pose.
    private void Bind()
    {
        var c = controller!.Compile();
        var old = plan;
        plan = c;
        var oldValues = values;
        values = new bool[c.Parameters.Count];
        foreach (var (name, index) in c.Parameters)
        {
            if (looseBools.Remove(name, out var v))
            {
                values[index] = v;
            }
            else if (old is not null && old.Parameters.TryGetValue(name, out var was) && was < oldValues.Length && !IsTriggerOf(old, was))
            {
                values[index] = oldValues[was];
            }
        }

        var n = c.Channels.Length;
        targets = new Transform?[n];
        restVec = new Vector3[n];
        restRot = new Quaternion[n];
        fromVec = new Vector3[n];
        fromRot = new Quaternion[n];
        outVec = new Vector3[n];
        outRot = new Quaternion[n];
        for (var ch = 0; ch < n; ch++)
        {
            var (path, channel) = c.Channels[ch];
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            targets[ch] = t;
            restRot[ch] = Quaternion.Identity;
            if (t != null)
            {
                restVec[ch] = channel == TransformChannel.Scale ? t.LocalScale : t.LocalPosition;
                restRot[ch] = t.LocalRotation;
            }
        }

        Restart();
    }

    private void Unbind()
    {
        if (plan is not null)
        {
            // Bools survive a controller change; triggers do not.
            foreach (var (name, index) in plan.Parameters)
            {
                if (!IsTrigger(index))
                {
                    looseBools[name] = values[index];
                }
            }
        }

        ClearBinding();
        state = None;
    }

    private void ClearBinding()
    {
        plan = null;
        values = [];
        targets = [];
        restVec = [];
        restRot = [];
        fromVec = [];
        fromRot = [];
        outVec = [];
        outRot = [];
    }

    private int Parameter(string name)
    {
        EnsurePlan();
        return plan is not null && plan.Parameters.TryGetValue(name, out var p) ? p : None;
    }

    private bool IsTrigger(int parameter) => plan is not null && IsTriggerOf(plan, parameter);

    private static bool IsTriggerOf(AnimatorController.Compiled c, int parameter)
    {
        var list = c.Transitions;
        for (var i = 0; i < list.Length; i++)
        {
            var conds = list[i].Conditions;
            for (var k = 0; k < conds.Length; k++)
            {
                if (conds[k].Parameter == parameter)
                {
                    return conds[k].Kind == AnimatorConditionKind.Trigger;
                }
            }
        }

        return false;
    }
}
