namespace Engine.Animation;

public sealed partial class AnimationMachine
{
    public float GetLayerWeight(int layer) => ValidLayer(layer) ? _layers[layer].Weight : 0f;

    /// <summary>Sets a layer's weight (0..1); the base layer always counts fully.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (ValidLayer(layer)) _layers[layer].Weight = Math.Clamp(float.IsFinite(weight) ? weight : 0f, 0f, 1f);
    }

    public int GetLayerIndex(string name) => _controller?.LayerIndex(name) ?? -1;

    /// <summary>The state a layer is playing; during a fade, the one fading out (or the one fading in, after an interruption).</summary>
    public AnimationStateInfo GetCurrentStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        if (!l.Started) return Info(layer, _controller!.Layers[layer].DefaultState!.Index, 0.0);
        return l.Current >= 0 ? Info(layer, l.Current, l.CurrentTime) : Info(layer, l.Next, l.NextTime);
    }

    /// <summary>The state a layer is fading into, or an invalid value when it is not fading.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer)
    {
        if (!ValidLayer(layer)) return default;
        var l = _layers[layer];
        return l.Next >= 0 && l.Current >= 0 ? Info(layer, l.Next, l.NextTime) : default;
    }

    public bool IsInTransition(int layer) => ValidLayer(layer) && _layers[layer].InTransition;

    /// <summary>
    /// Jumps a layer to a state at once, at a normalised time; the states left are told they were exited and
    /// the new one that it was entered. Unknown states are ignored with a warning.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(NameHash.Of(stateName), layer, normalizedTime);

    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!ValidLayer(layer)) return;
        var def = _controller!.Layers[layer];
        var state = def.FindState(stateHash);
        if (state is null)
        {
            Log.Warning($"AnimationMachine: layer \"{def.Name}\" has no state with hash {stateHash}.");
            return;
        }
        var l = _layers[layer];
        int current = l.Current, next = l.Next;
        double currentTime = l.CurrentTime, nextTime = l.NextTime;
        bool started = l.Started;
        l.Started = true;
        l.Next = -1;
        l.Current = state.Index;
        l.CurrentTime = l.CurrentTimeBefore = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        if (started)
        {
            if (current >= 0) NotifyExit(layer, current, currentTime);
            if (next >= 0) NotifyExit(layer, next, nextTime);
        }
        NotifyEnter(layer, state.Index, l.CurrentTime);
    }

    /// <summary>
    /// Starts over as a fresh copy of its template would: every parameter at its default, every layer back to its
    /// default weight and, at the next step, its default state. The states playing are not told they were exited;
    /// the behaviours stay (with whoever listens to them). For objects that are reused instead of made anew.
    /// </summary>
    public void Restart()
    {
        if (!EnsureInitialised()) return;
        var controller = _controller!;
        var parameters = controller.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            float d = parameters[i].DefaultValue;
            _values[i] = parameters[i].Type == AnimationParameterType.Float ? new ParameterValue { Float = d } : new ParameterValue { Int = (int)d };
        }
        var layers = controller.Layers;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            l.Current = l.Next = -1;
            l.CurrentTime = l.CurrentTimeBefore = l.NextTime = l.NextTimeBefore = 0.0;
            l.FadeElapsed = l.FadeDuration = 0f;
            l.Started = false;
            l.Weight = i == 0 ? 1f : layers[i].DefaultWeight;
        }
    }

    private bool ValidLayer(int layer) => EnsureInitialised() && (uint)layer < (uint)_layers.Length;

    private void StepLayer(int layerIndex, float dt)
    {
        var controller = _initialisedFor!;
        var l = _layers[layerIndex];
        var def = controller.Layers[layerIndex];
        if (!l.Started)
        {
            l.Started = true;
            l.Current = def.DefaultState!.Index;
            l.CurrentTime = l.CurrentTimeBefore = 0.0;
            NotifyEnter(layerIndex, l.Current, 0.0);
            if (Swapped(controller)) return;
        }

        if (l.Current >= 0)
        {
            l.CurrentTimeBefore = l.CurrentTime;
            l.CurrentTime += dt * Rate(def.States[l.Current]);
        }
        bool fadeEnded = false;
        if (l.Next >= 0)
        {
            l.NextTimeBefore = l.NextTime;
            l.NextTime += dt * Rate(def.States[l.Next]);
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                EndFade(layerIndex, l);
                fadeEnded = true;
                if (Swapped(controller)) return;
            }
        }

        // Transitions from any state may cut into a fade; the current state's own wait until its fade is over,
        // and a state that just finished fading in is given one step before it can be left.
        var taken = FindAnyStateTransition(def, l);
        if (taken is null && l.Next < 0 && !fadeEnded && l.Current >= 0) taken = FindStateTransition(def.States[l.Current], l);
        if (taken is not null)
        {
            StartTransition(layerIndex, l, taken);
            if (Swapped(controller)) return;
        }

        // While fading, the state fading in is the one that plays for the behaviours; the one fading out
        // was succeeded when the fade began and hears only its exit. Behaviours that keep one flag for "the
        // current state" would otherwise see the old state's updates after the new one's entry.
        if (l.Next >= 0) NotifyUpdate(layerIndex, l.Next, l.NextTime);
        else if (l.Current >= 0) NotifyUpdate(layerIndex, l.Current, l.CurrentTime);
    }

    private bool Swapped(AnimationController controller) => !ReferenceEquals(_initialisedFor, controller);

    private StateTransition? FindAnyStateTransition(AnimationLayer def, LayerPlayback l)
    {
        var list = def.AnyStateTransitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            int dest = t.Destination.Index;
            if (!t.CanTransitionToSelf && (dest == l.Next || (l.Next < 0 && dest == l.Current))) continue;
            if (t.ConditionsHold(_values)) return t;
        }
        return null;
    }

    private StateTransition? FindStateTransition(AnimationState state, LayerPlayback l)
    {
        var list = state.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.HasExitTime && !ExitTimeReached(l.CurrentTimeBefore, l.CurrentTime, t.ExitTime, state.Loop)) continue;
            if (t.ConditionsHold(_values)) return t;
        }
        return null;
    }

    /// <summary>
    /// A non-looping state has reached its exit time once its time is at or past it. A looping one reaches it
    /// once per cycle: when this step crossed the exit time's fraction of a cycle, at or after the exit time.
    /// </summary>
    internal static bool ExitTimeReached(double before, double now, float exitTime, bool loop)
    {
        if (now < exitTime) return false;
        if (!loop) return true;
        if (before < exitTime) return true;
        double fraction = exitTime - Math.Floor(exitTime);
        return Math.Floor(before - fraction) < Math.Floor(now - fraction);
    }

    private void StartTransition(int layerIndex, LayerPlayback l, StateTransition t)
    {
        if (l.Next >= 0)
        {
            // Cutting into a fade: freeze the blend as it was last posed and leave both states it mixed.
            _binding?.Snapshots[layerIndex].CopyFrom(_binding.Outputs[layerIndex], _binding.LayerParts[layerIndex]);
            int current = l.Current, next = l.Next;
            double currentTime = l.CurrentTime, nextTime = l.NextTime;
            l.Current = -1;
            l.Next = -1;
            if (current >= 0) NotifyExit(layerIndex, current, currentTime);
            NotifyExit(layerIndex, next, nextTime);
        }
        l.Next = t.Destination.Index;
        l.NextTime = l.NextTimeBefore = t.Offset;
        l.FadeElapsed = 0f;
        l.FadeDuration = t.Duration;
        NotifyEnter(layerIndex, l.Next, l.NextTime);
        if (t.Duration <= 0f && l.Next >= 0) EndFade(layerIndex, l);
    }

    private void EndFade(int layerIndex, LayerPlayback l)
    {
        int previous = l.Current;
        double previousTime = l.CurrentTime;
        l.Current = l.Next;
        l.CurrentTime = l.NextTime;
        l.CurrentTimeBefore = l.NextTimeBefore;
        l.Next = -1;
        if (previous >= 0) NotifyExit(layerIndex, previous, previousTime);
    }

    /// <summary>Normalised time per second of a state.</summary>
    private float Rate(AnimationState state) => state.Speed / MotionLength(state);

    private float MotionLength(AnimationState state)
    {
        float length = state.ClipMotionOrNull is { } cm
            ? cm.Clip.Length
            : state.BlendTreeOrNull!.LengthAt(_values[state.BlendTreeOrNull.ParameterIndex].Float);
        return length > 1e-4f ? length : 1e-4f;
    }

    private AnimationStateInfo Info(int layer, int state, double time) => Info(_controller!.Layers[layer].States[state], time);

    private AnimationStateInfo Info(AnimationState s, double time)
    {
        float speed = s.Speed * _speed;
        float length = MotionLength(s);
        return new AnimationStateInfo(s, time, speed == 0f ? length : length / MathF.Abs(speed), speed);
    }

    private enum Notification { Enter, Update, Exit }

    private void NotifyEnter(int layer, int state, double time) => Notify(Notification.Enter, layer, state, time);
    private void NotifyUpdate(int layer, int state, double time) => Notify(Notification.Update, layer, state, time);
    private void NotifyExit(int layer, int state, double time) => Notify(Notification.Exit, layer, state, time);

    private void Notify(Notification kind, int layer, int state, double time)
    {
        var controller = _initialisedFor;
        if (controller is null) return;
        var s = controller.Layers[layer].States[state];
        var indices = s.BehaviourIndices;
        if (indices.Length == 0) return;
        var info = Info(s, time);
        var behaviours = _behaviours;
        foreach (int b in indices)
        {
            // A behaviour that swapped the controller ends the notifications of the old one.
            if (!ReferenceEquals(_initialisedFor, controller)) return;
            try
            {
                switch (kind)
                {
                    case Notification.Enter: behaviours[b].OnStateEnter(this, info, layer); break;
                    case Notification.Update: behaviours[b].OnStateUpdate(this, info, layer); break;
                    default: behaviours[b].OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e) { LogBehaviourFault(behaviours[b], e); }
        }
    }

    private void LogBehaviourFault(StateBehaviour behaviour, Exception e) =>
        Log.Error($"{behaviour.GetType().Name} on {(IsAlive(this) ? Object.Name : "(detached)")}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
