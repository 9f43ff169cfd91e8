using System.Numerics;

namespace Tintline.Engine.Graphics;

/// <summary>What a track of a clip moves.</summary>
public enum AnimatedProperty
{
    /// <summary>Offset added to the object's local position at rest.</summary>
    Position,
    /// <summary>Factor of the object's local scale at rest.</summary>
    Scale,
    /// <summary>Degrees added to the object's local rotation at rest (X only).</summary>
    Rotation,
    /// <summary>Opacity 0..1 of the sprites and widgets under the animator (X only).</summary>
    Opacity,
}

/// <summary>A key frame: the value at a time, reached from the previous key with an easing.</summary>
public record struct ClipKey(float Time, Vector2 Value, Easing Ease = Easing.Linear);

/// <summary>The keys of one property in a clip, in time order.</summary>
public sealed class ClipTrack
{
    readonly List<ClipKey> keys = new();

    public ClipTrack(AnimatedProperty property) => Property = property;

    public AnimatedProperty Property { get; }
    public IReadOnlyList<ClipKey> Keys => keys;
    public float End => keys.Count > 0 ? keys[^1].Time : 0;

    public void Add(ClipKey key)
    {
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        keys.Insert(i, key);
    }

    public Vector2 Evaluate(float time)
    {
        if (keys.Count == 0) return Vector2.Zero;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Count - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int j = 1;
        while (keys[j].Time < time) j++;
        var a = keys[j - 1];
        var b = keys[j];
        float span = b.Time - a.Time;
        float u = span > 0 ? Ease.Apply(b.Ease, (time - a.Time) / span) : 1;
        return a.Value + (b.Value - a.Value) * u;
    }
}

/// <summary>
/// A short key-framed clip. Positions are offsets from the rest pose, scales factors of it, rotations degrees added
/// to it, opacity absolute. Built fluently: <c>new AnimationClip("Jump").Scale(0, 1, 1).Scale(0.08f, 0.8f, 1.25f, Easing.OutQuad)</c>.
/// </summary>
public sealed class AnimationClip
{
    readonly List<ClipTrack> tracks = new();

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; }
    /// <summary>The state entered when the clip ends; null goes back to the animator's default state.</summary>
    public string? Next { get; set; }
    /// <summary>Seconds: the time of the last key over all tracks.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 0; i < tracks.Count; i++) l = MathF.Max(l, tracks[i].End);
            return l;
        }
    }
    public IReadOnlyList<ClipTrack> Tracks => tracks;

    public ClipTrack? Track(AnimatedProperty p)
    {
        for (int i = 0; i < tracks.Count; i++) if (tracks[i].Property == p) return tracks[i];
        return null;
    }

    public AnimationClip Key(AnimatedProperty p, float time, Vector2 value, Easing ease = Easing.Linear)
    {
        var t = Track(p);
        if (t == null) tracks.Add(t = new ClipTrack(p));
        t.Add(new ClipKey(time, value, ease));
        return this;
    }

    public AnimationClip Position(float time, float x, float y, Easing ease = Easing.Linear) => Key(AnimatedProperty.Position, time, new Vector2(x, y), ease);
    public AnimationClip Scale(float time, float x, float y, Easing ease = Easing.Linear) => Key(AnimatedProperty.Scale, time, new Vector2(x, y), ease);
    public AnimationClip Rotation(float time, float degrees, Easing ease = Easing.Linear) => Key(AnimatedProperty.Rotation, time, new Vector2(degrees, 0), ease);
    public AnimationClip Opacity(float time, float opacity, Easing ease = Easing.Linear) => Key(AnimatedProperty.Opacity, time, new Vector2(opacity, 0), ease);

    public AnimationClip Then(string next)
    {
        Next = next;
        return this;
    }
}

/// <summary>
/// Plays clips on its object by state. A named trigger moves to its state at the animator's next update (setting it
/// again before then changes nothing); a clip that ends moves to its <see cref="AnimationClip.Next"/> state or back
/// to the default state. Properties are written only while a clip animates them, and go back to their rest values
/// when no clip does, so the animator never fights the code that moves the object otherwise.
/// </summary>
public sealed class Animator : Component, IAdvancing
{
    readonly List<AnimationClip> states = new();
    readonly Dictionary<string, int> triggers = new(StringComparer.Ordinal);
    readonly List<int> pending = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly List<IHasOpacity> faders = new();
    int current = -1;
    int defaultState = -1;
    float time;
    // Rest values of the properties a clip is animating, taken when a clip first takes a property over.
    readonly bool[] animated = new bool[4];
    Vector2 restPosition, restScale;
    float restRotation;

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Runs on the unscaled clock (menus that animate while the game is paused).</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>The opacity the current clip last set (1 when none does).</summary>
    public float Opacity { get; private set; } = 1f;

    /// <summary>
    /// The local position the clips' offsets apply to. Code that moves the object while a clip may be animating its
    /// position (a camera following its target while it shakes) sets this instead of the local position, so the
    /// clip keeps its offset around the new place and comes back to it at the end.
    /// </summary>
    public Vector2 RestPosition
    {
        get => animated[(int)AnimatedProperty.Position] ? restPosition : Object.LocalPosition;
        set
        {
            if (animated[(int)AnimatedProperty.Position])
            {
                Object.LocalPosition += value - restPosition;
                restPosition = value;
            }
            else Object.LocalPosition = value;
        }
    }

    public string CurrentState => current >= 0 ? states[current].Name : "";
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => time;
    public bool IsInState(string name) => current >= 0 && states[current].Name == name;

    /// <summary>Adds a state playing the clip, reached by a trigger of the clip's name. The first state added is the default.</summary>
    public Animator AddState(AnimationClip clip, bool isDefault = false)
    {
        int index = IndexOf(clip.Name);
        if (index >= 0) states[index] = clip;
        else { index = states.Count; states.Add(clip); }
        triggers.TryAdd(clip.Name, index);
        if (isDefault || defaultState < 0) defaultState = index;
        return this;
    }

    /// <summary>Makes a trigger of another name lead to a state.</summary>
    public Animator AddTrigger(string trigger, string state)
    {
        int index = IndexOf(state);
        if (index < 0) throw new ArgumentException($"The animator has no state \"{state}\".", nameof(state));
        triggers[trigger] = index;
        return this;
    }

    public void SetTrigger(string name)
    {
        if (!triggers.TryGetValue(name, out int state))
        {
            if (warned.Add(name)) Log.Warning($"{Object.Name}: the animator has no trigger \"{name}\".");
            return;
        }
        if (!pending.Contains(state)) pending.Add(state);
    }

    public void ResetTrigger(string name)
    {
        if (triggers.TryGetValue(name, out int state)) pending.Remove(state);
    }

    protected override void OnCreate() => Engine.Get<GraphicsSystem>();

    protected override void OnEnabled()
    {
        if (current < 0 && defaultState >= 0) Enter(defaultState);
    }

    protected override void OnDisabled()
    {
        // Like a fresh animator when it comes back: default state, rest pose, no triggers left over.
        pending.Clear();
        ReleaseAll();
        current = -1;
    }

    void IAdvancing.Advance(float dt, float unscaled)
    {
        if (current < 0 && defaultState >= 0) Enter(defaultState);
        for (int i = 0; i < pending.Count; i++) Enter(pending[i]);
        pending.Clear();
        if (current < 0) return;

        time += (UseUnscaledTime ? unscaled : dt) * Speed;
        var clip = states[current];
        float length = clip.Length;
        // A clip without length is a pose: it holds until a trigger leaves it.
        if (time >= length && length > 0)
        {
            if (clip.Loop) time %= length;
            else
            {
                int next = clip.Next != null ? IndexOf(clip.Next) : defaultState;
                if (next < 0 && clip.Next != null && warned.Add(clip.Next))
                    Log.Warning($"{Object.Name}: the clip \"{clip.Name}\" leads to a state \"{clip.Next}\" the animator does not have; it holds its last pose.");
                if (next >= 0 && next != current)
                {
                    Apply(clip, length); // land on the final pose before moving on
                    Enter(next);
                    clip = states[current];
                }
                else time = length;
            }
        }
        Apply(clip, time);
    }

    int IndexOf(string name)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].Name == name) return i;
        return -1;
    }

    void Enter(int state)
    {
        var clip = states[state];
        // Give back the properties the new clip does not animate.
        for (int p = 0; p < animated.Length; p++)
            if (animated[p] && clip.Track((AnimatedProperty)p) == null) Release((AnimatedProperty)p);
        current = state;
        time = 0;
        if (clip.Track(AnimatedProperty.Opacity) != null)
        {
            faders.Clear();
            Object.CollectInChildren(faders, includeInactive: true);
        }
    }

    void Apply(AnimationClip clip, float t)
    {
        var o = Object;
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var v = track.Evaluate(t);
            int p = (int)track.Property;
            if (!animated[p]) Capture(track.Property);
            switch (track.Property)
            {
                case AnimatedProperty.Position: o.LocalPosition = restPosition + v; break;
                case AnimatedProperty.Scale: o.LocalScale = restScale * v; break;
                case AnimatedProperty.Rotation: o.LocalRotation = restRotation + v.X; break;
                case AnimatedProperty.Opacity: SetOpacity(Math.Clamp(v.X, 0, 1)); break;
            }
        }
    }

    void Capture(AnimatedProperty p)
    {
        animated[(int)p] = true;
        var o = Object;
        switch (p)
        {
            case AnimatedProperty.Position: restPosition = o.LocalPosition; break;
            case AnimatedProperty.Scale: restScale = o.LocalScale; break;
            case AnimatedProperty.Rotation: restRotation = o.LocalRotation; break;
        }
    }

    void Release(AnimatedProperty p)
    {
        if (!animated[(int)p]) return;
        animated[(int)p] = false;
        var o = Object;
        switch (p)
        {
            case AnimatedProperty.Position: o.LocalPosition = restPosition; break;
            case AnimatedProperty.Scale: o.LocalScale = restScale; break;
            case AnimatedProperty.Rotation: o.LocalRotation = restRotation; break;
            case AnimatedProperty.Opacity: SetOpacity(1); break;
        }
    }

    void ReleaseAll()
    {
        for (int p = 0; p < animated.Length; p++) Release((AnimatedProperty)p);
    }

    void SetOpacity(float value)
    {
        Opacity = value;
        for (int i = 0; i < faders.Count; i++) faders[i].Opacity = value;
    }
}
