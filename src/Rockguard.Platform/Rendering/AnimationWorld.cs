namespace Rockguard.Platform;

/// <summary>
/// The live animators of a host, moved once a frame after the LateUpdate hooks. They are kept out of
/// the hook lists so that what a frame of playing reads sits in lists of its own: a crowd's animators
/// and models lie scattered in memory, and each one visited costs a wait for memory.
/// </summary>
internal sealed class AnimationWorld
{
    /// <summary>An animator's clip and where it is in it: all a frame of playing needs besides the target.</summary>
    internal struct Playback
    {
        public ProceduralClip? Playing;
        public float ClipTime;
        public float Speed;
        public bool HasRest;
        public Pose Rest;

        // The target's slot in the pose table, once the target is looked up.
        public int PoseSlot;
    }

    private readonly PoseTable _poses;

    public AnimationWorld(PoseTable poses)
    {
        _poses = poses;
    }

    // The animators and, beside them, what playing needs: the walk reads these in order and visits
    // only the targets, never the animators themselves.
    private Animator[] _animators = new Animator[64];
    private Playback[] _playback = new Playback[64];

    // Each animator's target, filled in the first time it plays and again after a new target is set.
    private Transform?[] _targets = new Transform?[64];
    private int _count;

    // The walk reads the targets' poses in table order (see PoseOrder): animators never meet, so the
    // order they play in changes nothing. The spares take each array's next order.
    private readonly PoseOrder _poseOrder = new();
    private Animator[] _animatorsSpare = new Animator[64];
    private Playback[] _playbackSpare = new Playback[64];
    private Transform?[] _targetsSpare = new Transform?[64];

    /// <summary>Live animators (enabled, on active objects).</summary>
    public int Count => _count;

    /// <summary>The playback of the animator in <paramref name="slot"/>, read and written in place.</summary>
    public ref Playback PlaybackAt(int slot) => ref _playback[slot];

    public void Add(Animator animator, in Playback playback)
    {
        if (animator.AnimationSlot >= 0)
        {
            return;
        }

        if (_count == _animators.Length)
        {
            Array.Resize(ref _animators, _count * 2);
            Array.Resize(ref _targets, _count * 2);
            Array.Resize(ref _playback, _count * 2);
        }

        animator.AnimationSlot = _count;
        _poseOrder.Shuffled();
        _animators[_count] = animator;
        _targets[_count] = null;
        _playback[_count] = playback;
        _count++;
    }

    public void Remove(Animator animator)
    {
        int slot = animator.AnimationSlot;
        if (slot >= 0 && slot < _count && _animators[slot] == animator)
        {
            LetGo(slot);
            int last = _count - 1;
            var moved = _animators[last];
            _poseOrder.Shuffled();
            _animators[slot] = moved;
            _targets[slot] = _targets[last];
            _playback[slot] = _playback[last];
            moved.AnimationSlot = slot;
            _animators[last] = null!;
            _targets[last] = null;
            _playback[last] = default;
            _count = last;
        }

        animator.AnimationSlot = -1;
    }

    /// <summary>The animator's target changed: it is looked up again when it next plays.</summary>
    public void Retarget(Animator animator)
    {
        int slot = animator.AnimationSlot;
        if (slot >= 0 && slot < _count && _animators[slot] == animator)
        {
            LetGo(slot);
        }
    }

    // The target's pose goes back to its transform.
    private void LetGo(int slot)
    {
        if (_targets[slot] is { } target)
        {
            _poses.Release(target);
            _targets[slot] = null;
        }
    }

    /// <summary>Moves every playing animator's target by <paramref name="dt"/> seconds of its clip.</summary>
    public void Step(float dt)
    {
        // Only a listener to a target's turn could switch animators on or off in here; the walk reads
        // the list afresh at each step, so at worst one swapped into a passed slot moves a frame late.
        // A fault is logged as a hook's would be and the walk goes on with the next animator.
        if (_poseOrder.Due(_count))
        {
            PutInPoseOrder();
        }

        var poses = _poses;
        int i = 0;
        while (i < _count)
        {
            try
            {
                for (; i < _count; i++)
                {
                    ref var play = ref _playback[i];
                    var clip = play.Playing;
                    if (clip is null)
                    {
                        continue;
                    }

                    var channels = clip.Channels;
                    if (channels == PoseChannels.None)
                    {
                        continue;
                    }

                    // Looked up once a clip plays, as the target defaults to the first child, which
                    // a builder may add after the animator. From then on its pose is played in the
                    // table, and the target reads it from there when anything asks.
                    var target = _targets[i];
                    if (target is null)
                    {
                        target = _animators[i].Target;
                        play.PoseSlot = _poses.Drive(target);
                        _targets[i] = target;
                    }

                    int slot = play.PoseSlot;
                    ref var now = ref poses.Entries[slot];
                    if (!play.HasRest)
                    {
                        play.Rest = new Pose(now.Position, now.Rotation, now.Scale);
                        play.HasRest = true;
                    }

                    play.ClipTime += dt * play.Speed;
                    clip.Evaluate(play.ClipTime, play.Rest, out var pose);

                    // What the clip does not move stays as the game last set it, not as it stood
                    // when the clip began: a rest pose is only the base of the moved channels.
                    if ((channels & PoseChannels.Position) == 0)
                    {
                        pose.Position = now.Position;
                    }

                    if ((channels & PoseChannels.Rotation) == 0)
                    {
                        pose.Rotation = now.Rotation;
                    }

                    if ((channels & PoseChannels.Scale) == 0)
                    {
                        pose.Scale = now.Scale;
                    }

                    poses.SetPose(slot, pose.Position, pose.Rotation, pose.Scale);
                    if (now.Announce)
                    {
                        target.AnnounceTurn();
                    }
                }
            }
            catch (Exception e)
            {
                Hooks.Report(e, _animators[i], nameof(Behaviour.LateUpdate));
                i++;
            }
        }
    }

    /// <summary>
    /// Sorts the live animators by their targets' pose slots (those that have not played yet last);
    /// each animator's slot here follows it.
    /// </summary>
    internal void PutInPoseOrder()
    {
        int n = _count;
        var keys = _poseOrder.Keys(n);
        for (int i = 0; i < n; i++)
        {
            keys[i] = _targets[i] is null ? int.MaxValue : _playback[i].PoseSlot;
        }

        if (!_poseOrder.Sort(n))
        {
            return;
        }

        _poseOrder.Permute(ref _animators, ref _animatorsSpare, n);
        _poseOrder.Permute(ref _playback, ref _playbackSpare, n);
        _poseOrder.Permute(ref _targets, ref _targetsSpare, n);
        for (int i = 0; i < n; i++)
        {
            if (_poseOrder.From(i) != i)
            {
                _animators[i].AnimationSlot = i;
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _animators[i].AnimationSlot = -1;
            LetGo(i);
        }

        Array.Clear(_animators);
        Array.Clear(_targets);
        Array.Clear(_playback);
        _count = 0;
    }
}
