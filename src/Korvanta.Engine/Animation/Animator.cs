namespace Korvanta.Engine;

/// <summary>Something whose colour an animation can drive (meshes, images, labels).</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

public enum TrackProperty { LocalPosition, LocalScale, LocalEuler, Color, Alpha, Active }

/// <summary>
/// One animated property of one object: the animator's object itself (empty path) or a
/// descendant named by a path of names joined by "/".
/// </summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public TrackProperty Property;
    /// <summary>Keyframes (time in seconds, value); interpolated linearly, held before the first and after the last.</summary>
    public readonly List<(float Time, Vector4 Value)> Keys = new();

    public AnimationTrack(TrackProperty property, string path = "")
    {
        Property = property;
        Path = path;
    }

    public AnimationTrack Key(float time, Vector3 v) { Keys.Add((time, new Vector4(v, 0))); return this; }
    public AnimationTrack Key(float time, Color c) { Keys.Add((time, new Vector4(c.r, c.g, c.b, c.a))); return this; }
    public AnimationTrack Key(float time, float v) { Keys.Add((time, new Vector4(v, 0, 0, 0))); return this; }

    internal Vector4 Sample(float t)
    {
        if (Keys.Count == 0) return default;
        if (t <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var (t1, v1) = Keys[i];
            if (t <= t1)
            {
                var (t0, v0) = Keys[i - 1];
                float u = t1 - t0 <= 1e-9f ? 1f : (t - t0) / (t1 - t0);
                return Property == TrackProperty.Active ? v0 : Vector4.Lerp(v0, v1, u);
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>A clip: tracks, a length, looping, and events that call a method by name at a time.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    public readonly List<AnimationTrack> Tracks = new();
    /// <summary>Events: at clip time, call the named method on every component of the animator's object.</summary>
    public readonly List<(float Time, string Method)> Events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        this.name = name;
        this.length = Math.Max(0f, length);
        this.loop = loop;
    }

    public AnimationClip Track(AnimationTrack track) { Tracks.Add(track); return this; }
    public AnimationClip Event(float time, string method) { Events.Add((time, method)); return this; }

    /// <summary>A looping one-second clip that calls <paramref name="method"/> at the end of every second (countdown labels).</summary>
    public static AnimationClip EverySecond(string method) => new AnimationClip("tick", 1f, loop: true).Event(1f, method);
}

/// <summary>A named state playing a clip; when a non-looping clip ends it may move on to <see cref="next"/>.</summary>
public sealed class AnimatorState
{
    public string name;
    public AnimationClip clip;
    public float speed = 1f;
    public string? next;

    public AnimatorState(string name, AnimationClip clip, string? next = null)
    {
        this.name = name;
        this.clip = clip;
        this.next = next;
    }
}

public enum AnimatorUpdateMode { Scaled, Unscaled }

/// <summary>
/// Plays named states built from clips. Triggers move to the state bound to them (from any
/// state); a trigger with no binding stays set until consumed or reset. Disabling the animator
/// stops time and events; the properties keep their last values.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _triggerTargets = new(StringComparer.Ordinal);
    readonly HashSet<string> _setTriggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject?> _pathCache = new(StringComparer.Ordinal);

    /// <summary>The state entered when the animator starts (first added state when null).</summary>
    public string? defaultState;
    /// <summary>Unscaled animators keep playing while the game is paused (menus, side bars).</summary>
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Scaled;
    public float speed = 1f;

    public AnimatorState? CurrentState { get; private set; }
    /// <summary>Seconds played in the current state (not wrapped for looping clips).</summary>
    public float StateTime { get; private set; }
    public int EventsFired { get; private set; }

    public AnimatorState AddState(string name, AnimationClip clip, string? next = null)
    {
        var s = new AnimatorState(name, clip, next);
        _states[name] = s;
        defaultState ??= name;
        return s;
    }

    /// <summary>Setting <paramref name="trigger"/> plays <paramref name="state"/> from its start.</summary>
    public void BindTrigger(string trigger, string state) => _triggerTargets[trigger] = state;

    public bool HasState(string name) => _states.ContainsKey(name);
    public bool IsPlaying(string state) => CurrentState?.name == state;

    public void SetTrigger(string trigger)
    {
        if (_triggerTargets.TryGetValue(trigger, out var state)) { Play(state); return; }
        _setTriggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => _setTriggers.Remove(trigger);
    public bool IsTriggerSet(string trigger) => _setTriggers.Contains(trigger);

    /// <summary>Plays a state from its start. An unknown name is logged and changes nothing.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            Log.Warning($"Animator on \"{gameObject.name}\" has no state \"{state}\"");
            return;
        }
        CurrentState = s;
        StateTime = 0f;
        Apply(0f);
        FireEvents(s.clip, -1f, 0f);
    }

    protected internal override void OnEnable()
    {
        World.Animators.Add(this);
        EnterDefault();
    }

    void EnterDefault()
    {
        if (CurrentState is null && defaultState is not null && _states.ContainsKey(defaultState)) Play(defaultState);
    }

    protected internal override void OnDisable() => World.Animators.Remove(this);

    internal void Advance(float unscaledDelta, float scaledDelta)
    {
        EnterDefault();
        var s = CurrentState;
        if (s is null || !isActiveAndEnabled) return;
        float dt = (updateMode == AnimatorUpdateMode.Unscaled ? unscaledDelta : scaledDelta) * speed * s.speed;
        if (dt <= 0f) return;
        float before = StateTime;
        StateTime += dt;
        var clip = s.clip;
        if (clip.loop && clip.length > 0)
        {
            // fire every event passed, lap by lap: an event at clip time e fires at k*length + e
            long firstLap = (long)MathF.Floor(before / clip.length), lastLap = (long)MathF.Floor(StateTime / clip.length);
            for (long k = firstLap; k <= lastLap && CurrentState == s; k++)
                for (int e = 0; e < clip.Events.Count && CurrentState == s; e++)
                {
                    var (t, method) = clip.Events[e];
                    float at = k * clip.length + t;
                    if (at > before && at <= StateTime) { EventsFired++; gameObject.SendMessage(method, null, requireReceiver: true); }
                }
            if (CurrentState == s) Apply(StateTime % clip.length);
        }
        else
        {
            float end = MathF.Min(StateTime, clip.length);
            Apply(end);
            FireEvents(clip, before, end);
            if (CurrentState == s && StateTime >= clip.length && s.next is not null) Play(s.next);
        }
    }

    void FireEvents(AnimationClip clip, float fromExclusive, float toInclusive)
    {
        foreach (var (t, method) in clip.Events)
        {
            if (t > fromExclusive && t <= toInclusive)
            {
                EventsFired++;
                gameObject.SendMessage(method, null, requireReceiver: true);
            }
        }
    }

    void Apply(float t)
    {
        var clip = CurrentState?.clip;
        if (clip is null) return;
        foreach (var track in clip.Tracks)
        {
            var target = Resolve(track.Path);
            if (target is null || !target.Exists) continue;
            var v = track.Sample(t);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition: target.transform.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.LocalScale: target.transform.localScale = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.LocalEuler: target.transform.localEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Active: target.SetActive(v.X >= 0.5f); break;
                case TrackProperty.Color:
                    foreach (var c in target.GetComponents<IColorTarget>()) c.color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                case TrackProperty.Alpha:
                    foreach (var c in target.GetComponents<IColorTarget>()) c.color = c.color.WithAlpha(v.X);
                    break;
            }
        }
    }

    SceneObject? Resolve(string path)
    {
        if (path.Length == 0) return gameObject;
        if (_pathCache.TryGetValue(path, out var o) && o is not null && o.Exists) return o;
        o = transform.Find(path)?.gameObject;
        _pathCache[path] = o;
        return o;
    }
}

/// <summary>Advances every enabled animator after the late steps.</summary>
public sealed class AnimatorSystem : ISceneSystem
{
    readonly List<Animator> _animators = new();
    readonly List<Animator> _scratch = new();

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public void AfterLate(World world)
    {
        if (_animators.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_animators);
        float unscaled = Math.Min(world.Time.unscaledDeltaTime, GameClock.MaximumDeltaTime);
        float scaled = world.Time.FrameDelta;
        foreach (var a in _scratch)
        {
            if (!a.Exists) continue;
            try { a.Advance(unscaled, scaled); }
            catch (Exception e) when (!world.RethrowExceptions) { world.ReportException(a, "animator", e); }
        }
    }
}
