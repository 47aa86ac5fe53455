using System.Numerics;

namespace Kraw.Engine.Animation;

public enum ParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition tests its parameter: a set trigger or a true bool (<see cref="If"/>), a false bool,
/// or a number against the threshold.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimationCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>A parameter of a controller as declared: its name, type and starting value.</summary>
public readonly record struct AnimationParameter(string Name, ParameterType Type, float DefaultValue);

/// <summary>The states, transitions and parameters of a controller; template copies share it.</summary>
internal sealed class ControllerGraph
{
    public readonly List<AnimationLayer> Layers = new();
    public readonly List<AnimationParameter> Parameters = new();
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public int Version;
}

/// <summary>
/// One layer of a controller: its states (the first added is where it starts), the transitions that may
/// leave any state, and its weight over the layers below it. A layer overrides only what its clips animate.
/// </summary>
public sealed class AnimationLayer
{
    private readonly ControllerGraph _graph;
    private readonly List<AnimationState> _states = new();
    private readonly List<AnimationTransition> _anyState = new();
    private AnimationState? _defaultState;

    internal AnimationLayer(ControllerGraph graph, string name, float weight)
    {
        _graph = graph;
        Name = name;
        Weight = weight;
    }

    public string Name { get; }

    /// <summary>The weight it starts with (0..1); change it while running with <see cref="AnimationController.SetLayerWeight"/>.</summary>
    public float Weight { get; }

    public IReadOnlyList<AnimationState> States => _states;
    public IReadOnlyList<AnimationTransition> AnyStateTransitions => _anyState;

    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public AnimationState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set { _defaultState = value; _graph.Version++; }
    }

    /// <summary>Adds a state that plays one clip.</summary>
    public AnimationState State(string name, AnimationClip clip, bool loop = false, float speed = 1f) =>
        Add(new AnimationState(_graph, name, clip, null, loop, speed));

    /// <summary>Adds a state that blends clips by parameters.</summary>
    public AnimationState State(string name, BlendTree blend, bool loop = true, float speed = 1f) =>
        Add(new AnimationState(_graph, name, null, blend, loop, speed));

    /// <summary>A transition that may leave whichever state the layer is in (checked before the state's own).</summary>
    public AnimationTransition FromAnyState(AnimationState destination)
    {
        var transition = new AnimationTransition(_graph, destination);
        _anyState.Add(transition);
        _graph.Version++;
        return transition;
    }

    public AnimationState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    internal int IndexOf(AnimationState state) => _states.IndexOf(state);

    private AnimationState Add(AnimationState state)
    {
        state.Index = _states.Count;
        _states.Add(state);
        _graph.Version++;
        return state;
    }
}

/// <summary>A state of a layer: a clip or a blend tree played at a speed, once or looping, and the ways out of it.</summary>
public sealed class AnimationState
{
    private readonly ControllerGraph _graph;
    private readonly List<AnimationTransition> _transitions = new();

    internal AnimationState(ControllerGraph graph, string name, AnimationClip? clip, BlendTree? blend, bool loop, float speed)
    {
        _graph = graph;
        Name = name;
        Clip = clip;
        Blend = blend;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public BlendTree? Blend { get; }
    public bool Loop { get; set; }

    /// <summary>Multiplies the pace of the clip (2 plays it in half its length).</summary>
    public float Speed { get; set; }

    public IReadOnlyList<AnimationTransition> Transitions => _transitions;

    internal int Index;

    /// <summary>A transition from this state to another (or to itself).</summary>
    public AnimationTransition To(AnimationState destination)
    {
        var transition = new AnimationTransition(_graph, destination);
        _transitions.Add(transition);
        _graph.Version++;
        return transition;
    }

    public override string ToString() => $"AnimationState({Name})";
}

/// <summary>
/// A way from one state to another, taken on the first frame that all its conditions hold and, if it has
/// one, its exit time has come (the source state's normalised time; a transition without conditions
/// waits for the end of the state). It blends over <see cref="Duration"/> seconds. Triggers it tests are
/// used up when it is taken.
/// </summary>
public sealed class AnimationTransition
{
    private readonly ControllerGraph _graph;
    private readonly List<AnimationCondition> _conditions = new();
    internal int[] ParameterIndices = [];
    internal int ResolvedVersion = -1;

    internal AnimationTransition(ControllerGraph graph, AnimationState destination)
    {
        _graph = graph;
        Destination = destination;
    }

    public AnimationState Destination { get; }
    public IReadOnlyList<AnimationCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source state from which the transition may be taken.</summary>
    public float ExitTime { get; private set; } = 1f;

    /// <summary>Seconds of blending into the destination (0: a cut).</summary>
    public float Duration { get; private set; }

    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset { get; private set; }

    /// <summary>For transitions from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    /// <summary>When a trigger is set or a bool is true.</summary>
    public AnimationTransition When(string parameter) => Condition(parameter, ConditionMode.If, 0f);

    /// <summary>When a bool is false.</summary>
    public AnimationTransition WhenNot(string parameter) => Condition(parameter, ConditionMode.IfNot, 0f);

    public AnimationTransition WhenGreater(string parameter, float threshold) => Condition(parameter, ConditionMode.Greater, threshold);
    public AnimationTransition WhenLess(string parameter, float threshold) => Condition(parameter, ConditionMode.Less, threshold);
    public AnimationTransition WhenEqual(string parameter, int value) => Condition(parameter, ConditionMode.Equals, value);
    public AnimationTransition WhenNotEqual(string parameter, int value) => Condition(parameter, ConditionMode.NotEqual, value);

    /// <summary>Not before the source state's normalised time reaches <paramref name="normalizedTime"/>.</summary>
    public AnimationTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        _graph.Version++;
        return this;
    }

    public AnimationTransition Blend(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimationTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public AnimationTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }

    private AnimationTransition Condition(string parameter, ConditionMode mode, float threshold)
    {
        _conditions.Add(new AnimationCondition(parameter, mode, threshold));
        _graph.Version++;
        return this;
    }

    /// <summary>Whether the transition waits for an exit time: when asked to, or when nothing else would start it.</summary>
    internal bool WaitsForExit => HasExitTime || _conditions.Count == 0;
}

/// <summary>
/// Clips blended by one float parameter (each clip at a threshold; between two thresholds the two
/// nearest clips mix) or by two (each clip at a point of the plane, weighted by gradient bands, so a
/// point on a clip's position plays that clip alone). All clips run at the same normalised time.
/// </summary>
public sealed class BlendTree
{
    private readonly List<(Vector2 Position, AnimationClip Clip)> _children = new();
    private float[] _weights = [];
    private int[] _order = [];

    private BlendTree(string parameterX, string? parameterY)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    /// <summary>A tree over one float parameter.</summary>
    public static BlendTree OneD(string parameter) => new(parameter, null);

    /// <summary>A tree over two float parameters (x and y of the plane).</summary>
    public static BlendTree TwoD(string parameterX, string parameterY) => new(parameterX, parameterY);

    public string ParameterX { get; }
    public string? ParameterY { get; }
    public bool IsTwoD => ParameterY != null;
    public int Count => _children.Count;
    public AnimationClip ClipAt(int index) => _children[index].Clip;
    public Vector2 PositionAt(int index) => _children[index].Position;

    /// <summary>A clip at a threshold of a one-parameter tree.</summary>
    public BlendTree Add(float threshold, AnimationClip clip) => Add(new Vector2(threshold, 0f), clip);

    /// <summary>A clip at a point of a two-parameter tree.</summary>
    public BlendTree Add(float x, float y, AnimationClip clip) => Add(new Vector2(x, y), clip);

    public BlendTree Add(Vector2 position, AnimationClip clip)
    {
        _children.Add((position, clip));
        _weights = new float[_children.Count];
        _order = Enumerable.Range(0, _children.Count).OrderBy(i => _children[i].Position.X).ToArray();
        return this;
    }

    /// <summary>The weights of the clips for a parameter point (they sum to 1); the buffer is reused.</summary>
    public ReadOnlySpan<float> Weights(float x, float y)
    {
        int n = _children.Count;
        var w = _weights;
        Array.Clear(w);
        if (n == 0) return w;
        if (n == 1) { w[0] = 1f; return w; }
        if (!IsTwoD) OneDWeights(x, w);
        else TwoDWeights(new Vector2(x, y), w);
        return w;
    }

    private void OneDWeights(float x, float[] w)
    {
        var order = _order;
        int n = order.Length;
        if (x <= _children[order[0]].Position.X) { w[order[0]] = 1f; return; }
        if (x >= _children[order[n - 1]].Position.X) { w[order[n - 1]] = 1f; return; }
        for (int k = 0; k < n - 1; k++)
        {
            float a = _children[order[k]].Position.X, b = _children[order[k + 1]].Position.X;
            if (x < a || x > b) continue;
            float t = b - a > 1e-9f ? (x - a) / (b - a) : 0f;
            w[order[k]] = 1f - t;
            w[order[k + 1]] = t;
            return;
        }
    }

    private void TwoDWeights(Vector2 p, float[] w)
    {
        int n = _children.Count;
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].Position;
            float h = 1f;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var edge = _children[j].Position - pi;
                float lengthSquared = edge.LengthSquared();
                if (lengthSquared < 1e-12f) continue;
                h = MathF.Min(h, 1f - Vector2.Dot(p - pi, edge) / lengthSquared);
            }
            w[i] = MathF.Max(0f, h);
            total += w[i];
        }
        if (total > 1e-9f)
        {
            for (int i = 0; i < n; i++) w[i] /= total;
            return;
        }
        int nearest = 0;
        for (int i = 1; i < n; i++)
            if (Vector2.DistanceSquared(_children[i].Position, p) < Vector2.DistanceSquared(_children[nearest].Position, p)) nearest = i;
        w[nearest] = 1f;
    }
}
