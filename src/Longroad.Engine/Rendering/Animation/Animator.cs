using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Rendering;

/// <summary>
/// Plays procedural clips on a figure's named parts (Body, Head, ArmL, ArmR, LegL, LegR under this
/// object), driven by trigger and bool names. A trigger named like a state plays it from any state and
/// is used up; a trigger with no such state waits until it is reset. While no one-shot clip is playing
/// the figure rests in the first state whose bool is true, else in <see cref="DefaultState"/>.
/// Changes cross-fade over <see cref="CrossFadeSeconds"/>. Runs on the game clock.
/// </summary>
public sealed class Animator : Component
{
    public string DefaultState = "Idle";
    public float Speed = 1f;
    public float CrossFadeSeconds = 0.2f;

    private readonly Dictionary<string, ProceduralClip> _states = new(StringComparer.Ordinal);
    private readonly List<(string Bool, string State)> _boolStates = new();
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Transform?[] _parts = new Transform?[FigurePose.PartCount];
    private readonly Quaternion[] _restRotations = new Quaternion[FigurePose.PartCount];
    private Vector3 _restBody;
    private bool _bound;

    private ProceduralClip? _current;
    private ProceduralClip? _previous;
    private float _time;
    private float _previousTime;
    private float _fade = 1f;

    public Animator()
    {
        foreach (var c in Clips.All) _states[c.Name] = c;
        _states["Dance"] = Clips.Dance1;
    }

    /// <summary>Name of the state playing now (null before the first frame).</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Seconds since the current state began.</summary>
    public float StateTime => _time;

    public bool IsInTransition => _previous != null && _fade < 1f;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Adds or replaces the state <paramref name="name"/>.</summary>
    public void AddState(string name, ProceduralClip clip) => _states[name] = clip;

    /// <summary>While bool <paramref name="boolName"/> is true the figure rests in <paramref name="state"/>.</summary>
    public void AddBoolState(string boolName, string state)
    {
        if (!_states.ContainsKey(state)) throw new ArgumentException($"{this}: no state '{state}' for bool '{boolName}'.", nameof(state));
        _boolStates.Add((boolName, state));
    }

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True while trigger <paramref name="name"/> is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Switches to <paramref name="state"/> now, cross-fading from the current pose.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip)) throw new ArgumentException($"{this}: no state '{state}'.", nameof(state));
        if (_current != null && CrossFadeSeconds > 0f)
        {
            _previous = _current;
            _previousTime = _time;
            _fade = 0f;
        }
        else
        {
            _previous = null;
            _fade = 1f;
        }
        _current = clip;
        CurrentState = state;
        _time = 0f;
    }

    /// <summary>Rebinds the parts by name (after a figure's model was swapped).</summary>
    public void Rebind() => _bound = false;

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        if (!_bound) Bind();
        ChooseState();
        var step = dt * Speed;
        _time += step;
        _previousTime += step;
        if (_previous != null)
        {
            _fade = CrossFadeSeconds > 0f ? MathX.Clamp01(_fade + step / CrossFadeSeconds) : 1f;
            if (_fade >= 1f) _previous = null;
        }
        Apply();
    }

    private bool _fromTrigger;
    private int _boolsAtTrigger;

    private void ChooseState()
    {
        if (ConsumeTrigger(out var triggered))
        {
            // A looping state reached by trigger holds until the next trigger or a bool change.
            _fromTrigger = true;
            _boolsAtTrigger = BoolSignature();
            Play(triggered);
            return;
        }
        if (_current == null)
        {
            Play(RestingState());
            return;
        }
        if (!_current.Looping)
        {
            if (_time < _current.Length) return;
            _fromTrigger = false;
            Play(RestingState());
            return;
        }
        if (_fromTrigger)
        {
            if (BoolSignature() == _boolsAtTrigger) return;
            _fromTrigger = false;
        }
        var rest = RestingState();
        if (CurrentState != rest) Play(rest);
    }

    private bool ConsumeTrigger(out string state)
    {
        state = "";
        if (_triggers.Count == 0) return false;
        foreach (var t in _triggers)
        {
            if (!_states.ContainsKey(t)) continue;
            state = t;
            _triggers.Remove(t);
            return true;
        }
        return false;
    }

    private string RestingState()
    {
        for (var i = 0; i < _boolStates.Count; i++)
            if (GetBool(_boolStates[i].Bool)) return _boolStates[i].State;
        return _states.ContainsKey(DefaultState) ? DefaultState : "Idle";
    }

    private int BoolSignature()
    {
        var h = 17;
        for (var i = 0; i < _boolStates.Count; i++) h = h * 31 + (GetBool(_boolStates[i].Bool) ? 1 : 0);
        return h;
    }

    private void Bind()
    {
        _bound = true;
        for (var i = 0; i < FigurePose.PartCount; i++)
        {
            var t = FindDeep(Transform, FigurePose.PartNames[i]);
            _parts[i] = t;
            _restRotations[i] = t?.LocalRotation ?? Quaternion.Identity;
            if (i == 0 && t != null) _restBody = t.LocalPosition;
        }
    }

    private void Apply()
    {
        if (_current == null) return;
        var pose = default(FigurePose);
        _current.Sample(_time, ref pose);
        if (_previous != null)
        {
            var old = default(FigurePose);
            _previous.Sample(_previousTime, ref old);
            pose = FigurePose.Lerp(old, pose, Smooth(_fade));
        }
        for (var i = 0; i < FigurePose.PartCount; i++)
        {
            var t = _parts[i];
            if (t == null) continue;
            var e = pose.Get((FigurePart)i);
            t.LocalRotation = _restRotations[i] * MathX.Euler(e);
            if (i == 0) t.LocalPosition = _restBody + pose.BodyOffset;
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static Transform? FindDeep(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.Name == name) return c;
        }
        for (var i = 0; i < root.ChildCount; i++)
        {
            var found = FindDeep(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }
}
