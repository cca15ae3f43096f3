namespace Rockguard.Game;

/// <summary>
/// Plays the music for the whole run and owns the sound switch: one instance persists across scene
/// loads, wires each scene's sound button to the switch and shows the switch's state on it.
/// </summary>
/// <remarks>
/// The switch holds every sound of the game at once (<see cref="AudioListener.Pause"/>); the game
/// speed is never touched. The state lasts for the run and is never stored.
/// </remarks>
public class AudioManager : Behaviour
{
    public static AudioManager? instance;

    /// <summary>The music; it plays the track of the scene that is shown.</summary>
    public AudioSource? musicAudioSource;

    /// <summary>Sound is switched off.</summary>
    public bool pauseAudio;

    public Sprite? soundOnImage;
    public Sprite? soundOffImage;

    /// <summary>The sound button of the current scene.</summary>
    public Button? soundCurrentImage;

    /// <summary>The track of the menu and the passive tree.</summary>
    public AudioClip? menuMusic;

    /// <summary>The track of the levels.</summary>
    public AudioClip? levelMusic;

    /// <summary>How long the music takes to come up when its tracks arrive after the scene started.</summary>
    public const float FadeInSeconds = 1.5f;

    // The button that already carries the switch: the first scene reports itself both at creation
    // and as a loaded scene, and one click must switch the sound once.
    private Button? _wired;

    // The music's volume to fade up to, while a late track fades in; negative when not fading.
    private float _fadeTo = -1f;

    private bool _tracksTaken;

    private bool IsTheInstance => ReferenceEquals(instance, this);

    public override void Awake()
    {
        if (IsAlive(instance) && !IsTheInstance)
        {
            // A later menu's copy goes at the end of this frame and takes no part meanwhile.
            Destroy(GameObject);
            return;
        }

        instance = this;
        DontDestroyOnLoad(GameObject);
        GetButtonReference();
        ChangeSprite();
    }

    public override void Start()
    {
        if (!IsTheInstance || musicAudioSource is null)
        {
            return;
        }

        ChooseTrack();
        musicAudioSource.Play();
    }

    public override void Update()
    {
        if (!IsTheInstance || musicAudioSource is null)
        {
            return;
        }

        if (!_tracksTaken && menuMusic is null && levelMusic is null && GameMusic.TryTake(out var menu, out var level))
        {
            _tracksTaken = true;
            TakeLateTracks(menu, level);
        }

        if (_fadeTo >= 0f)
        {
            float volume = musicAudioSource.Volume + _fadeTo * Time.UnscaledDeltaTime / FadeInSeconds;
            musicAudioSource.Volume = Math.Min(volume, _fadeTo);
            if (volume >= _fadeTo)
            {
                _fadeTo = -1f;
            }
        }
    }

    /// <summary>The tracks arrived while a scene was already showing: its track starts silent and comes up.</summary>
    private void TakeLateTracks(AudioClip? menu, AudioClip? level)
    {
        menuMusic = menu;
        levelMusic = level;
        if (ChooseTrack())
        {
            _fadeTo = musicAudioSource!.Volume;
            musicAudioSource.Volume = 0f;
            musicAudioSource.Play();
        }
    }

    public override void OnSceneLoaded(Scene scene)
    {
        if (!IsTheInstance)
        {
            return;
        }

        GetButtonReference();
        ChangeSprite();

        // A new track starts from its beginning; the same track plays on across the load.
        if (ChooseTrack() && musicAudioSource is not null)
        {
            musicAudioSource.Play();
        }
    }

    public override void OnDestroy()
    {
        if (IsTheInstance)
        {
            instance = null;
        }
    }

    /// <summary>Switches the sound off or on.</summary>
    public void StateAudio()
    {
        pauseAudio = !pauseAudio;
        ChangeSprite();
        AudioListener.Pause = pauseAudio;
    }

    /// <summary>Shows the switch's state on the current sound button.</summary>
    public void ChangeSprite()
    {
        if (IsAlive(soundCurrentImage) && soundCurrentImage!.Image is { } image)
        {
            var wanted = pauseAudio ? soundOffImage : soundOnImage;
            if (!ReferenceEquals(image.Sprite, wanted))
            {
                image.Sprite = wanted;
            }
        }
    }

    /// <summary>Finds the current scene's sound button and wires it to the switch.</summary>
    public void GetButtonReference()
    {
        var canvas = GameObject.Find("Canvas");
        switch (SceneManager.GetActiveScene().Name)
        {
            case "PassiveTree":
                soundCurrentImage = ButtonAt(canvas, "SoundButton");
                break;
            case "Menu":
                // The menu's own button is set on the manager made with it. A menu entered again
                // brings a new button, while the persistent manager still holds the old one: it
                // takes the new menu's button from the same place, so the button there always
                // switches the one sound state of the run.
                if (!IsAlive(soundCurrentImage))
                {
                    soundCurrentImage = ButtonAt(canvas, "SoundButton");
                }

                break;
            default:
                soundCurrentImage = ButtonAt(canvas, "PauseMenu/SoundButton");
                break;
        }

        if (IsAlive(soundCurrentImage) && !ReferenceEquals(_wired, soundCurrentImage))
        {
            soundCurrentImage!.OnClick.AddListener(StateAudio);
            _wired = soundCurrentImage;
        }
    }

    /// <summary>Puts the scene's track on the music source; true when it changed.</summary>
    private bool ChooseTrack()
    {
        if (musicAudioSource is null)
        {
            return false;
        }

        var track = SceneManager.GetActiveScene().Name is "Menu" or "PassiveTree" ? menuMusic : levelMusic;
        if (track is null || ReferenceEquals(musicAudioSource.Clip, track))
        {
            return false;
        }

        musicAudioSource.Clip = track;
        return true;
    }

    private static Button? ButtonAt(GameObject? canvas, string path) => canvas?.Transform.Find(path)?.GameObject.GetComponent<Button>();
}
