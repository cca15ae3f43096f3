namespace Rockguard.Platform;

/// <summary>
/// An animation controller with integer parameters. The parameter named by <see cref="StateParameter"/>
/// ("state" unless changed) picks a <see cref="ProceduralClip"/> from a map set by the object's
/// builder; the clip moves <see cref="Target"/> each frame after the game's own updates, counting game
/// time, so a paused game freezes it. A clip writes only the channels it moves (see
/// <see cref="ProceduralClip.Channels"/>). A change of state (and switching the animator off) first
/// puts those channels back in their rest pose, so a pooled model reused after its death stands
/// upright again.
/// The host moves every live animator once a frame, after the LateUpdate hooks.
/// </summary>
public sealed class Animator : Behaviour
{
    // The state parameter's value has a field of its own: every enemy sets it at each spawn and each
    // death, and the first entry of a dictionary would be made in each new copy's first life. The
    // other parameters, rarely set, go to the dictionary.
    private int _state;
    private string _stateParameter = "state";
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<int, ProceduralClip> _clips = new();
    private Transform? _target;

    // The clip playing and where it is. While the animator is live this sits in the host's list of
    // animators, where the frame's walk reads it without visiting the animator; here otherwise.
    private AnimationWorld.Playback _own = new() { Speed = 1f };
    private AnimationWorld? _world;

    // Position in the host's list of live animators, -1 when not listed.
    internal int AnimationSlot = -1;

    private ref AnimationWorld.Playback Play => ref AnimationSlot >= 0 ? ref _world!.PlaybackAt(AnimationSlot) : ref _own;

    /// <summary>The parameter whose value selects the clip.</summary>
    public string StateParameter
    {
        get => _stateParameter;
        set
        {
            if (value == _stateParameter)
            {
                return;
            }

            // The old parameter keeps its value as an ordinary one; the new one brings its own.
            if (_state != 0)
            {
                _ints[_stateParameter] = _state;
            }

            _stateParameter = value;
            _state = _ints.Remove(value, out int v) ? v : 0;
        }
    }

    /// <summary>The transform moved; defaults to the first child (the model), else this object's own.</summary>
    public Transform Target
    {
        get => _target ??= Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;
        set
        {
            RestorePose();
            _target = value;
            Play.HasRest = false;
            _world?.Retarget(this);
        }
    }

    /// <summary>Playback speed factor on top of the game's time scale.</summary>
    public float Speed
    {
        get => Play.Speed;
        set => Play.Speed = value;
    }

    /// <summary>The value of the state parameter now.</summary>
    public int State => GetInteger(StateParameter);

    /// <summary>Seconds of game time since the current clip started.</summary>
    public float ClipTime => Play.ClipTime;

    public ProceduralClip? CurrentClip => Play.Playing;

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
        if (name != _stateParameter)
        {
            _ints[name] = value;
            return;
        }

        int old = _state;
        _state = value;
        if (old != value || Play.Playing is null)
        {
            Switch(value);
        }
    }

    /// <summary>A parameter's value; 0 for one never set.</summary>
    public int GetInteger(string name) => name == _stateParameter ? _state : _ints.TryGetValue(name, out int v) ? v : 0;

    public override void OnEnable() => Switch(State);

    public override void OnDisable()
    {
        RestorePose();
        Play.Playing = null;
    }

    internal override void EngineEnable()
    {
        _world = GameHost.Current.Animation;
        _world.Add(this, _own);
    }

    internal override void EngineDisable()
    {
        if (AnimationSlot >= 0)
        {
            _own = _world!.PlaybackAt(AnimationSlot);
            _world.Remove(this);
        }
    }

    private void Switch(int stateValue)
    {
        RestorePose();
        ref var play = ref Play;
        _clips.TryGetValue(stateValue, out play.Playing);
        play.ClipTime = 0f;

        // The next clip takes its base from the pose as it stands then, so a channel the game moved
        // while the last clip left it alone is not put back.
        play.HasRest = false;
    }

    private void RestorePose()
    {
        ref var play = ref Play;
        if (!play.HasRest || _target is null || _target.IsDestroyed)
        {
            return;
        }

        // Only what the clip moved goes back; the rest belongs to the game.
        var channels = play.Playing?.Channels ?? PoseChannels.None;
        if ((channels & PoseChannels.Position) != 0)
        {
            _target.LocalPosition = play.Rest.Position;
        }

        if ((channels & PoseChannels.Rotation) != 0)
        {
            _target.LocalRotation = play.Rest.Rotation;
        }

        if ((channels & PoseChannels.Scale) != 0)
        {
            _target.LocalScale = play.Rest.Scale;
        }
    }
}
