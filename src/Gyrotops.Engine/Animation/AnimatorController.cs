namespace Gyrotops.Engine.Animation;

/// <summary>What a transition condition asks of a parameter.</summary>
public enum AnimatorConditionKind
{
    /// <summary>The trigger is set; taking the transition uses it up.</summary>
    Trigger,

    /// <summary>The bool parameter is true.</summary>
    IsTrue,

    /// <summary>The bool parameter is false.</summary>
    IsFalse,
}

/// <summary>One condition of a transition, on a named trigger or bool parameter.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionKind Kind, string Parameter)
{
    public static AnimatorCondition Trigger(string name) => new(AnimatorConditionKind.Trigger, name);

    public static AnimatorCondition IsTrue(string name) => new(AnimatorConditionKind.IsTrue, name);

    public static AnimatorCondition IsFalse(string name) => new(AnimatorConditionKind.IsFalse, name);
}

/// <summary>
/// The states and transitions an <see cref="Animator"/> runs: each state plays a clip; a looping
/// state plays until a transition leaves it, a one-shot state goes on to its next state (the
/// default state unless named) when its clip ends. Transitions leave a state, or any state, when
/// all their conditions hold, and cross-fade over their fade time. The first state added is the
/// default state, where an animator starts. One controller is shared by every animator (and every
/// copy of a template) that uses it; it cannot change once an animator has used it.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>Cross-fade of a one-shot clip back into its next state unless the state says otherwise.</summary>
    public const float DefaultExitFade = 0.15f;

    private readonly List<StateDef> states = [];
    private readonly List<TransitionDef> transitions = [];
    private Compiled? compiled;

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The state an animator starts in (the first added), or null before any.</summary>
    public string? DefaultState => states.Count > 0 ? states[0].Name : null;

    public int StateCount => states.Count;

    /// <summary>
    /// Adds a state playing <paramref name="clip"/>. A one-shot clip goes on to <paramref name="next"/>
    /// (default: the default state) over <paramref name="exitFade"/> seconds when it ends.
    /// </summary>
    public AnimatorController AddState(string name, AnimationClip clip, string? next = null, float exitFade = DefaultExitFade, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        ThrowIfFrozen();
        if (IndexOf(name) >= 0)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }

        states.Add(new StateDef(name, clip, next, Seconds(exitFade), float.IsFinite(speed) ? speed : 1f));
        return this;
    }

    /// <summary>A transition from state <paramref name="from"/> to <paramref name="to"/> when every condition holds.</summary>
    public AnimatorController AddTransition(string from, string to, float fade, params ReadOnlySpan<AnimatorCondition> conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        return Add(from, to, fade, conditions);
    }

    /// <summary>
    /// A transition from whatever state plays. It re-enters its own target only when a trigger
    /// fires it (a second "Attack" restarts the attack; a bool that stays true does not).
    /// </summary>
    public AnimatorController AddAnyStateTransition(string to, float fade, params ReadOnlySpan<AnimatorCondition> conditions) =>
        Add(null, to, fade, conditions);

    internal Compiled Compile()
    {
        if (compiled is not null)
        {
            return compiled;
        }

        if (states.Count == 0)
        {
            throw new InvalidOperationException($"Controller '{Name}' has no states.");
        }

        var parameters = new Dictionary<string, int>(StringComparer.Ordinal);
        var channels = new List<(string Path, TransformChannel Channel)>();
        var channelIndex = new Dictionary<(string, TransformChannel), int>();
        var cStates = new CompiledState[states.Count];
        for (var s = 0; s < states.Count; s++)
        {
            var def = states[s];
            var next = def.Next is null ? 0 : IndexOf(def.Next);
            if (next < 0)
            {
                throw new InvalidOperationException($"Controller '{Name}': state '{def.Name}' goes on to unknown state '{def.Next}'.");
            }

            var map = new int[def.Clip.Tracks.Count];
            for (var t = 0; t < map.Length; t++)
            {
                var track = def.Clip.Tracks[t];
                var key = (track.Path, track.Channel);
                if (!channelIndex.TryGetValue(key, out var ch))
                {
                    ch = channels.Count;
                    channels.Add(key);
                    channelIndex[key] = ch;
                }

                map[t] = ch;
            }

            cStates[s] = new CompiledState(def.Name, def.Clip, next, def.ExitFade, def.Speed, map);
        }

        // Any-state transitions are tried first, then those of the playing state, each in the order added.
        var ordered = new List<TransitionDef>(transitions.Count);
        ordered.AddRange(transitions.Where(static t => t.From is null));
        ordered.AddRange(transitions.Where(static t => t.From is not null));
        var cTransitions = new CompiledTransition[ordered.Count];
        for (var i = 0; i < ordered.Count; i++)
        {
            var t = ordered[i];
            var from = t.From is null ? -1 : IndexOf(t.From);
            var to = IndexOf(t.To);
            if ((t.From is not null && from < 0) || to < 0)
            {
                throw new InvalidOperationException($"Controller '{Name}': a transition {t.From ?? "(any)"} → {t.To} names an unknown state.");
            }

            var conds = new CompiledCondition[t.Conditions.Length];
            var hasTrigger = false;
            for (var c = 0; c < conds.Length; c++)
            {
                var cond = t.Conditions[c];
                ArgumentException.ThrowIfNullOrEmpty(cond.Parameter);
                if (!parameters.TryGetValue(cond.Parameter, out var p))
                {
                    p = parameters.Count;
                    parameters[cond.Parameter] = p;
                }

                hasTrigger |= cond.Kind == AnimatorConditionKind.Trigger;
                conds[c] = new CompiledCondition(cond.Kind, p);
            }

            cTransitions[i] = new CompiledTransition(from, to, t.Fade, conds, hasTrigger);
        }

        compiled = new Compiled(cStates, cTransitions, parameters, [.. channels]);
        return compiled;
    }

    private AnimatorController Add(string? from, string to, float fade, ReadOnlySpan<AnimatorCondition> conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(to);
        ThrowIfFrozen();
        if (conditions.Length == 0)
        {
            throw new ArgumentException("A transition needs at least one condition; a clip's end is set on its state.", nameof(conditions));
        }

        transitions.Add(new TransitionDef(from, to, Seconds(fade), conditions.ToArray()));
        return this;
    }

    private int IndexOf(string name)
    {
        for (var i = 0; i < states.Count; i++)
        {
            if (string.Equals(states[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private void ThrowIfFrozen()
    {
        if (compiled is not null)
        {
            throw new InvalidOperationException($"Controller '{Name}' is in use and can no longer change.");
        }
    }

    private static float Seconds(float s) => float.IsNaN(s) || s < 0f ? 0f : s;

    private sealed record StateDef(string Name, AnimationClip Clip, string? Next, float ExitFade, float Speed);

    private sealed record TransitionDef(string? From, string To, float Fade, AnimatorCondition[] Conditions);

    internal readonly record struct CompiledCondition(AnimatorConditionKind Kind, int Parameter);

    internal sealed record CompiledState(string Name, AnimationClip Clip, int Next, float ExitFade, float Speed, int[] TrackChannels);

    internal sealed record CompiledTransition(int From, int To, float Fade, CompiledCondition[] Conditions, bool HasTrigger);

    internal sealed record Compiled(
        CompiledState[] States,
        CompiledTransition[] Transitions,
        Dictionary<string, int> Parameters,
        (string Path, TransformChannel Channel)[] Channels);
}
