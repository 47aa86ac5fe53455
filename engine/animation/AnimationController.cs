namespace Kraw.Engine.Animation;

/// <summary>What a layer is playing: the state's name, its normalised time (1 per pass through the
/// clip, counting on past 1 for a looping or a finished state) and its length in seconds.</summary>
public readonly record struct AnimationStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>What a layer without states, or not in a transition, reports.</summary>
    public static readonly AnimationStateInfo None = new("", 0f, 0f, 0f, false);

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays states of clips on layers and moves between them by transitions on its parameters (triggers,
/// bools, floats, ints), once a frame in the engine systems' phase, writing the pose into the
/// transforms under its object. Content builds it in code:
/// <code>
/// var anim = monster.AddComponent&lt;AnimationController&gt;().AddBool("walk").AddTrigger("grab");
/// var body = anim.AddLayer("Body");
/// var idle = body.State("idle", idleClip, loop: true);
/// var walk = body.State("walk", walkClip, loop: true);
/// idle.To(walk).When("walk").Blend(0.2f);
/// walk.To(idle).WhenNot("walk").Blend(0.2f);
/// body.FromAnyState(body.State("grab", grabClip)).When("grab");
/// </code>
/// A template copy shares the states and transitions and starts with its own parameters and time.
/// </summary>
public sealed class AnimationController : Component
{
    private ControllerGraph _graph = new();

    [NotCopied] private LayerRun[]? _layers;
    [NotCopied] private ParameterValue[]? _values;
    [NotCopied] private PoseBinder? _binder;
    [NotCopied] private AnimationClip[]? _clips;
    [NotCopied] private HashSet<string>? _warned;
    private int _runVersion = -1, _clipsVersion = -1;

    private struct LayerRun
    {
        public int State;
        public float Time;
        public int Next;
        public float NextTime;
        public float Elapsed;
        public float Duration;
        public float Weight;
    }

    private struct ParameterValue
    {
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>Multiplies the pace of every layer.</summary>
    public float Speed = 1f;

    public IReadOnlyList<AnimationLayer> Layers => _graph.Layers;
    public IReadOnlyList<AnimationParameter> Parameters => _graph.Parameters;

    // ---- Building ---------------------------------------------------------------------------------

    /// <summary>Adds a layer; the first is the base, each later one overrides what its clips animate by its weight.</summary>
    public AnimationLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimationLayer(_graph, name, Math.Clamp(weight, 0f, 1f));
        _graph.Layers.Add(layer);
        _graph.Version++;
        return layer;
    }

    public AnimationController AddTrigger(string name) => AddParameter(name, ParameterType.Trigger, 0f);
    public AnimationController AddBool(string name, bool value = false) => AddParameter(name, ParameterType.Bool, value ? 1f : 0f);
    public AnimationController AddFloat(string name, float value = 0f) => AddParameter(name, ParameterType.Float, value);
    public AnimationController AddInt(string name, int value = 0) => AddParameter(name, ParameterType.Int, value);

    private AnimationController AddParameter(string name, ParameterType type, float value)
    {
        if (_graph.ParameterIndex.ContainsKey(name)) throw new ArgumentException($"The controller on '{SafeName}' already has a parameter '{name}'.", nameof(name));
        _graph.ParameterIndex[name] = _graph.Parameters.Count;
        _graph.Parameters.Add(new AnimationParameter(name, type, value));
        _graph.Version++;
        return this;
    }

    public bool HasParameter(string name) => _graph.ParameterIndex.ContainsKey(name);

    /// <summary>Every clip of every state, layer by layer and state by state, in the order they were added;
    /// a clip used twice, or two clips of one name, appear twice.</summary>
    public IReadOnlyList<AnimationClip> Clips
    {
        get
        {
            if (_clips == null || _clipsVersion != _graph.Version)
            {
                var list = new List<AnimationClip>();
                foreach (var layer in _graph.Layers)
                    foreach (var state in layer.States)
                    {
                        if (state.Clip != null) list.Add(state.Clip);
                        if (state.Blend != null)
                            for (int i = 0; i < state.Blend.Count; i++) list.Add(state.Blend.ClipAt(i));
                    }
                _clips = list.ToArray();
                _clipsVersion = _graph.Version;
            }
            return _clips;
        }
    }

    /// <summary>The first clip in <see cref="Clips"/> with that exact name, or null.</summary>
    public AnimationClip? FindClip(string name)
    {
        foreach (var clip in Clips)
            if (clip.Name == name) return clip;
        return null;
    }

    // ---- Parameters -------------------------------------------------------------------------------

    public void SetTrigger(string name) { if (Value(name, ParameterType.Trigger) is int i) _values![i].Bool = true; }
    public void ResetTrigger(string name) { if (Value(name, ParameterType.Trigger) is int i) _values![i].Bool = false; }
    public void SetBool(string name, bool value) { if (Value(name, ParameterType.Bool) is int i) _values![i].Bool = value; }
    public bool GetBool(string name) => Value(name, ParameterType.Bool) is int i && _values![i].Bool;
    public void SetFloat(string name, float value) { if (Value(name, ParameterType.Float) is int i) _values![i].Float = value; }
    public float GetFloat(string name) => Value(name, ParameterType.Float) is int i ? _values![i].Float : 0f;
    public void SetInteger(string name, int value) { if (Value(name, ParameterType.Int) is int i) _values![i].Int = value; }
    public int GetInteger(string name) => Value(name, ParameterType.Int) is int i ? _values![i].Int : 0;

    /// <summary>Whether a trigger is set and not yet used up by a transition.</summary>
    public bool IsTriggerSet(string name) => Value(name, ParameterType.Trigger) is int i && _values![i].Bool;

    /// <summary>The index of a parameter of that name and type; a wrong name or type is the scene's content error,
    /// written to the log once per name.</summary>
    private int? Value(string name, ParameterType type)
    {
        EnsureRun();
        if (_graph.ParameterIndex.TryGetValue(name, out int index) && _graph.Parameters[index].Type == type) return index;
        _warned ??= new HashSet<string>();
        if (_warned.Add(name))
        {
            string problem = _graph.ParameterIndex.ContainsKey(name) ? $"is a {_graph.Parameters[index].Type}, not a {type}" : "does not exist";
            WarnLog($"animation: parameter '{name}' of the controller on '{SafeName}' {problem}");
        }
        return null;
    }

    // ---- Playing ----------------------------------------------------------------------------------

    /// <summary>
    /// Plays a state at once from a normalised time (0 its start, 0.5 half-way), on the given layer or,
    /// with -1, on the first layer that has a state of that name; any transition on that layer is dropped.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, out int layerIndex, out var state)) return false;
        ref var run = ref _layers![layerIndex];
        run.State = state.Index;
        run.Time = normalizedTime;
        run.Next = -1;
        return true;
    }

    /// <summary>Blends into a state over <paramref name="seconds"/>, starting it at a normalised time.</summary>
    public bool CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, out int layerIndex, out var state)) return false;
        ref var run = ref _layers![layerIndex];
        if (seconds <= 0f || run.State < 0) return Play(stateName, layerIndex, normalizedTime);
        if (run.Next >= 0) { run.State = run.Next; run.Time = run.NextTime; }
        run.Next = state.Index;
        run.NextTime = normalizedTime;
        run.Elapsed = 0f;
        run.Duration = seconds;
        return true;
    }

    public bool HasState(string stateName, int layer = -1) =>
        layer < 0 ? _graph.Layers.Any(l => l.FindState(stateName) != null) : layer < _graph.Layers.Count && _graph.Layers[layer].FindState(stateName) != null;

    /// <summary>The state a layer is in (the one it leaves, during a transition).</summary>
    public AnimationStateInfo GetCurrentStateInfo(int layer = 0)
    {
        EnsureRun();
        if (layer < 0 || layer >= _layers!.Length || _layers[layer].State < 0) return AnimationStateInfo.None;
        var run = _layers[layer];
        return Info(_graph.Layers[layer].States[run.State], run.Time);
    }

    /// <summary>The state a layer is blending into, or <see cref="AnimationStateInfo.None"/> when it is not in a transition.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer = 0)
    {
        EnsureRun();
        if (layer < 0 || layer >= _layers!.Length || _layers[layer].Next < 0) return AnimationStateInfo.None;
        var run = _layers[layer];
        return Info(_graph.Layers[layer].States[run.Next], run.NextTime);
    }

    public bool IsInTransition(int layer = 0)
    {
        EnsureRun();
        return layer >= 0 && layer < _layers!.Length && _layers[layer].Next >= 0;
    }

    public float GetLayerWeight(int layer)
    {
        EnsureRun();
        return _layers![layer].Weight;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureRun();
        _layers![layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public int LayerIndex(string name) => _graph.Layers.FindIndex(l => l.Name == name);

    private AnimationStateInfo Info(AnimationState state, float time) =>
        new(state.Name, time, Length(state), state.Speed, state.Loop);

    private bool FindState(string stateName, int layer, out int layerIndex, out AnimationState state)
    {
        EnsureRun();
        for (int i = layer < 0 ? 0 : layer; i < _graph.Layers.Count && (layer < 0 || i == layer); i++)
        {
            var found = _graph.Layers[i].FindState(stateName);
            if (found == null) continue;
            layerIndex = i;
            state = found;
            return true;
        }
        WarnLog($"animation: the controller on '{SafeName}' has no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : ""));
        layerIndex = -1;
        state = null!;
        return false;
    }

    // ---- The frame --------------------------------------------------------------------------------

    protected internal override void OnEnable() => Runtime.System<AnimationSystem>().Register(this);

    protected internal override void OnDisable()
    {
        if (Runtime.TryGetSystem<AnimationSystem>() is { } system) system.Unregister(this);
    }

    protected internal override void OnCopied(Component original) => _runVersion = -1;

    /// <summary>Advances every layer by a frame, takes the transitions that are due and writes the pose.</summary>
    internal void Evaluate(float frameTime)
    {
        EnsureRun();
        var layers = _layers!;
        float dt = frameTime * Speed;
        for (int i = 0; i < layers.Length; i++) Advance(_graph.Layers[i], ref layers[i], dt);

        var binder = _binder ??= new PoseBinder(Transform, WarnLog);
        for (int i = 0; i < layers.Length; i++)
        {
            ref var run = ref layers[i];
            if (run.State < 0) continue;
            var layer = _graph.Layers[i];
            binder.BeginLayer();
            float blend = run.Next >= 0 ? Math.Clamp(run.Elapsed / run.Duration, 0f, 1f) : 0f;
            SampleState(binder, layer.States[run.State], run.Time, 1f - blend);
            if (run.Next >= 0) SampleState(binder, layer.States[run.Next], run.NextTime, blend);
            binder.EndLayer(run.Weight);
        }
        binder.Write();
    }

    private void Advance(AnimationLayer layer, ref LayerRun run, float dt)
    {
        if (run.State < 0) return;
        var state = layer.States[run.State];
        if (run.Next >= 0)
        {
            run.Time += Pace(state, dt);
            run.NextTime += Pace(layer.States[run.Next], dt);
            run.Elapsed += dt;
            if (run.Elapsed >= run.Duration - 1e-6f)
            {
                run.State = run.Next;
                run.Time = run.NextTime;
                run.Next = -1;
            }
            return;
        }
        float before = run.Time;
        run.Time += Pace(state, dt);
        var any = layer.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
            if ((any[i].CanTransitionToSelf || any[i].Destination != state) && Passes(any[i], state, before, run.Time)) { Take(any[i], ref run); return; }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], state, before, run.Time)) { Take(own[i], ref run); return; }
    }

    private float Pace(AnimationState state, float dt)
    {
        float length = Length(state);
        float seconds = dt * state.Speed;
        return length > 1e-6f ? seconds / length : (seconds > 0f ? 1f : 0f);
    }

    private bool Passes(AnimationTransition transition, AnimationState state, float before, float now)
    {
        const float Epsilon = 1e-5f;
        if (transition.WaitsForExit)
        {
            float exit = transition.ExitTime;
            if (state.Loop && exit < 1f)
            {
                // Looping: the exit time comes round once a loop.
                float due = MathF.Floor(now) + exit;
                if (due > now + Epsilon) due -= 1f;
                if (!(before < due - Epsilon && now >= due - Epsilon)) return false;
            }
            else if (now < exit - Epsilon) return false;
        }
        if (transition.ResolvedVersion != _graph.Version) Resolve(transition);
        var conditions = transition.Conditions;
        var indices = transition.ParameterIndices;
        var values = _values!;
        for (int i = 0; i < conditions.Count; i++)
        {
            int p = indices[i];
            if (p < 0) return false;
            var v = values[p];
            var type = _graph.Parameters[p].Type;
            float number = type == ParameterType.Int ? v.Int : v.Float;
            bool holds = conditions[i].Mode switch
            {
                ConditionMode.If => v.Bool,
                ConditionMode.IfNot => !v.Bool,
                ConditionMode.Greater => number > conditions[i].Threshold,
                ConditionMode.Less => number < conditions[i].Threshold,
                ConditionMode.Equals => number == conditions[i].Threshold,
                ConditionMode.NotEqual => number != conditions[i].Threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Resolve(AnimationTransition transition)
    {
        var conditions = transition.Conditions;
        var indices = new int[conditions.Count];
        for (int i = 0; i < conditions.Count; i++)
        {
            indices[i] = _graph.ParameterIndex.TryGetValue(conditions[i].Parameter, out int p) ? p : -1;
            if (indices[i] < 0) WarnLog($"animation: a transition to '{transition.Destination.Name}' on '{SafeName}' tests '{conditions[i].Parameter}', which the controller does not have");
        }
        transition.ParameterIndices = indices;
        transition.ResolvedVersion = _graph.Version;
    }

    private void Take(AnimationTransition transition, ref LayerRun run)
    {
        var indices = transition.ParameterIndices;
        for (int i = 0; i < indices.Length; i++)
            if (indices[i] >= 0 && _graph.Parameters[indices[i]].Type == ParameterType.Trigger) _values![indices[i]].Bool = false;
        int destination = transition.Destination.Index;
        if (transition.Duration <= 0f)
        {
            run.State = destination;
            run.Time = transition.Offset;
            run.Next = -1;
            return;
        }
        run.Next = destination;
        run.NextTime = transition.Offset;
        run.Elapsed = 0f;
        run.Duration = transition.Duration;
    }

    private float Length(AnimationState state)
    {
        if (state.Clip != null) return state.Clip.Length;
        var blend = state.Blend;
        if (blend == null || blend.Count == 0) return 0f;
        var weights = BlendWeights(blend);
        float length = 0f;
        for (int i = 0; i < weights.Length; i++) length += weights[i] * blend.ClipAt(i).Length;
        return length;
    }

    private ReadOnlySpan<float> BlendWeights(BlendTree blend)
    {
        float x = ParameterFloat(blend.ParameterX);
        float y = blend.ParameterY != null ? ParameterFloat(blend.ParameterY) : 0f;
        return blend.Weights(x, y);
    }

    private float ParameterFloat(string name)
    {
        if (!_graph.ParameterIndex.TryGetValue(name, out int p)) return 0f;
        return _graph.Parameters[p].Type == ParameterType.Int ? _values![p].Int : _values![p].Float;
    }

    private void SampleState(PoseBinder binder, AnimationState state, float normalizedTime, float weight)
    {
        if (weight <= 0f) return;
        float phase = state.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        if (state.Clip != null)
        {
            binder.Sample(state.Clip, phase * state.Clip.Length, weight);
            return;
        }
        var blend = state.Blend;
        if (blend == null) return;
        var weights = BlendWeights(blend);
        for (int i = 0; i < weights.Length; i++)
            if (weights[i] > 0f) binder.Sample(blend.ClipAt(i), phase * blend.ClipAt(i).Length, weight * weights[i]);
    }

    /// <summary>Brings the running state in line with the graph: new parameters get their starting values, new layers their first state.</summary>
    private void EnsureRun()
    {
        if (_runVersion == _graph.Version && _layers != null && _values != null) return;
        var parameters = _graph.Parameters;
        var values = new ParameterValue[parameters.Count];
        for (int i = 0; i < values.Length; i++)
        {
            if (_values != null && i < _values.Length && _runVersion >= 0) { values[i] = _values[i]; continue; }
            var p = parameters[i];
            values[i] = new ParameterValue { Float = p.DefaultValue, Int = (int)p.DefaultValue, Bool = p.DefaultValue != 0f };
        }
        var layers = new LayerRun[_graph.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            if (_layers != null && i < _layers.Length && _runVersion >= 0 && _layers[i].State >= 0) { layers[i] = _layers[i]; continue; }
            var layer = _graph.Layers[i];
            layers[i] = new LayerRun { State = layer.DefaultState?.Index ?? -1, Next = -1, Weight = layer.Weight };
        }
        if (_runVersion < 0) _binder = null;
        _values = values;
        _layers = layers;
        _runVersion = _graph.Version;
    }

    private string SafeName => IsAttached ? Name : "?";

    private void WarnLog(string text)
    {
        if (IsAttached && SceneObject.Scene != null) Runtime.Log.Warning(text);
    }
}
