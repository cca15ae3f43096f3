namespace Rockguard.Platform;

/// <summary>
/// An animation controller with integer parameters. The parameter named by <see cref="StateParameter"/>
/// ("state" unless changed) picks a <see cref="ProceduralClip"/> from a map set by the object's
/// builder; the clip moves <see cref="Target"/> each frame after the game's own updates, counting game
/// time, so a paused game freezes it. A change of state (and switching the animator off) first puts
/// the target back in its rest pose, so a pooled model reused after its death stands upright again.
/// The host moves every live animator once a frame, after the LateUpdate hooks.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<int, ProceduralClip> _clips = new();
    private Transform? _target;
    private Pose _rest;
    private bool _hasRest;
    private ProceduralClip? _playing;
    private float _clipTime;

    // Position in the host's list of live animators, -1 when not listed.
    internal int AnimationSlot = -1;

    /// <summary>The parameter whose value selects the clip.</summary>
    public string StateParameter { get; set; } = "state";

    /// <summary>The transform moved; defaults to the first child (the model), else this object's own.</summary>
    public Transform Target
    {
        get => _target ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        set
        {
            RestorePose();
            _target = value;
            _hasRest = false;
            if (GameHost.HasCurrent)
            {
                GameHost.Current.Animation.Retarget(this);
            }
        }
    }

    /// <summary>Playback speed factor on top of the game's time scale.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The value of the state parameter now.</summary>
    public int State => GetInteger(StateParameter);

    /// <summary>Seconds of game time since the current clip started.</summary>
    public float ClipTime => _clipTime;

    public ProceduralClip? CurrentClip => _playing;

    /// <summary>Sets the clip played while the state parameter has <paramref name="stateValue"/>.</summary>
    public void SetClip(int stateValue, ProceduralClip clip)
    {
        _clips[stateValue] = clip;
        if (State == stateValue)
        {
            Switch(stateValue);
        }
    }

    public void SetInteger(string name, int value)
    {
        _ints.TryGetValue(name, out int old);
        _ints[name] = value;
        if (name == StateParameter && (old != value || _playing is null))
        {
            Switch(value);
        }
    }

    /// <summary>A parameter's value; 0 for one never set.</summary>
    public int GetInteger(string name) => _ints.TryGetValue(name, out int v) ? v : 0;

    public override void OnEnable() => Switch(State);

    public override void OnDisable()
    {
        RestorePose();
        _playing = null;
    }

    internal bool IsPlaying => _playing is not null;

    internal override void EngineEnable() => GameHost.Current.Animation.Add(this);

    internal override void EngineDisable()
    {
        if (GameHost.HasCurrent)
        {
            GameHost.Current.Animation.Remove(this);
        }
    }

    /// <summary>One frame of the clip playing on <paramref name="target"/>, this animator's target.</summary>
    internal void Advance(Transform target, float dt)
    {
        if (_playing is null)
        {
            return;
        }

        if (!_hasRest)
        {
            CaptureRest(target);
        }

        _clipTime += dt * Speed;
        _playing.Evaluate(_clipTime, _rest, out var pose);
        target.SetLocalPose(pose.Position, pose.Rotation, pose.Scale);
    }

    private void Switch(int stateValue)
    {
        RestorePose();
        _clips.TryGetValue(stateValue, out _playing);
        _clipTime = 0f;
    }

    private void CaptureRest(Transform target)
    {
        _rest = new Pose(target.LocalPosition, target.LocalRotation, target.LocalScale);
        _hasRest = true;
    }

    private void RestorePose()
    {
        if (!_hasRest || _target is null || _target.IsDestroyed)
        {
            return;
        }

        _target.LocalPosition = _rest.Position;
        _target.LocalRotation = _rest.Rotation;
        _target.LocalScale = _rest.Scale;
    }
}
