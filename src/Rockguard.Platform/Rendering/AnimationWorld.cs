namespace Rockguard.Platform;

/// <summary>
/// The live animators of a host, moved once a frame after the LateUpdate hooks. They are kept out of
/// the hook lists so that each one's target transform can sit in a list of its own: a crowd's
/// animators and models lie scattered in memory, and knowing both at once lets their reads overlap
/// instead of waiting for the animator before the model can be fetched.
/// </summary>
internal sealed class AnimationWorld
{
    private Animator[] _animators = new Animator[64];

    // Each animator's target, filled in the first time it plays and again after a new target is set.
    private Transform?[] _targets = new Transform?[64];
    private int _count;

    /// <summary>Live animators (enabled, on active objects).</summary>
    public int Count => _count;

    public void Add(Animator animator)
    {
        if (animator.AnimationSlot >= 0)
        {
            return;
        }

        if (_count == _animators.Length)
        {
            Array.Resize(ref _animators, _count * 2);
            Array.Resize(ref _targets, _count * 2);
        }

        animator.AnimationSlot = _count;
        _animators[_count] = animator;
        _targets[_count] = null;
        _count++;
    }

    public void Remove(Animator animator)
    {
        int slot = animator.AnimationSlot;
        if (slot >= 0 && slot < _count && _animators[slot] == animator)
        {
            int last = _count - 1;
            var moved = _animators[last];
            _animators[slot] = moved;
            _targets[slot] = _targets[last];
            moved.AnimationSlot = slot;
            _animators[last] = null!;
            _targets[last] = null;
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
            _targets[slot] = null;
        }
    }

    /// <summary>Moves every playing animator's target by <paramref name="dt"/> seconds of its clip.</summary>
    public void Step(float dt)
    {
        // Nothing in here adds or removes animators. A fault is logged as a hook's would be and the
        // walk goes on with the next animator.
        int i = 0;
        while (i < _count)
        {
            try
            {
                for (; i < _count; i++)
                {
                    var animator = _animators[i];
                    var target = _targets[i];
                    if (target is null)
                    {
                        // Looked up only once a clip plays, as the target defaults to the first child,
                        // which a builder may add after the animator.
                        if (!animator.IsPlaying)
                        {
                            continue;
                        }

                        target = _targets[i] = animator.Target;
                    }

                    animator.Advance(target, dt);
                }
            }
            catch (Exception e)
            {
                Hooks.Report(e, _animators[i], nameof(Behaviour.LateUpdate));
                i++;
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _animators[i].AnimationSlot = -1;
        }

        Array.Clear(_animators);
        Array.Clear(_targets);
        _count = 0;
    }
}
