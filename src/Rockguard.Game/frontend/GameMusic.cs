namespace Rockguard.Game;

/// <summary>
/// The two music tracks, played from their scores once per run of the program. Playing a score
/// takes a few tenths of a second, so it happens on worker threads while the window opens and the
/// menu is built: the menu starts silent if its track is not ready yet and fades it in when it is
/// (see <see cref="AudioManager"/>).
/// </summary>
/// <remarks>
/// The workers only read the score files and fill sample arrays; they touch no scene object, and
/// a clip reaches the audio backend only when the main thread takes it from <see cref="TryTake"/>.
/// </remarks>
public static class GameMusic
{
    private static Track _menu = new("menu.score");
    private static Track _level = new("level.score");

    /// <summary>Starts playing both scores off the main thread, if not started yet. Cheap to call again.</summary>
    public static void Prepare()
    {
        _menu.Start();
        _level.Start();
    }

    /// <summary>Both tracks are done (played into clips, or found unusable).</summary>
    public static bool Ready => _menu.Done && _level.Done;

    /// <summary>The menu and passive-tree track, waiting for it if need be; null when its score cannot be used (logged once).</summary>
    public static AudioClip? Menu => _menu.Wait();

    /// <summary>The level track, waiting for it if need be; null when its score cannot be used (logged once).</summary>
    public static AudioClip? Level => _level.Wait();

    /// <summary>Both tracks without waiting, once <see cref="Ready"/>; false while either is still being played.</summary>
    public static bool TryTake(out AudioClip? menu, out AudioClip? level)
    {
        Prepare();
        if (!Ready)
        {
            menu = level = null;
            return false;
        }

        menu = _menu.Wait();
        level = _level.Wait();
        return true;
    }

    /// <summary>Forgets the tracks and plays them again with <paramref name="synthesise"/> (a test's stand-in for the scores).</summary>
    internal static void RestartForTests(Func<string, AudioClip> synthesise)
    {
        _menu = new Track("menu.score", synthesise);
        _level = new Track("level.score", synthesise);
    }

    private sealed class Track
    {
        private readonly string _file;
        private readonly Func<string, AudioClip> _synthesise;
        private Task<AudioClip>? _work;
        private bool _taken;
        private AudioClip? _clip;

        public Track(string file, Func<string, AudioClip>? synthesise = null)
        {
            _file = file;
            _synthesise = synthesise ?? MusicScore.Synthesise;
        }

        public bool Done => _work is { IsCompleted: true };

        public void Start() => _work ??= Task.Run(() => _synthesise(_file));

        /// <summary>On the main thread: the finished clip; a failure is written to the log here, once.</summary>
        public AudioClip? Wait()
        {
            Start();
            if (_taken)
            {
                return _clip;
            }

            _taken = true;
            try
            {
                _clip = _work!.GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                Debug.Log($"Music {_file} could not be used: {e.Message}");
            }

            return _clip;
        }
    }
}
