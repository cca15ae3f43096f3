namespace Rockguard.Game;

/// <summary>The victory and defeat screens of a level.</summary>
public class WinDefeatManager : Behaviour
{
    public GameObject? canvas;
    public GameObject[] victoryScreen = Array.Empty<GameObject>();
    public GameObject? defeatScreen;
    public InputsManager? inputsManager;
    public AudioSource? soundsVictory;
    public AudioSource? soundsDefeat;

    public void Defeat()
    {
        HideInterface();
        defeatScreen?.SetActive(true);

        // The camera must not zoom behind the defeat screen.
        if (inputsManager is not null)
        {
            inputsManager.zoomSpeed = 0f;
        }

        soundsDefeat?.Play();
    }

    public void Victory()
    {
        HideInterface();
        for (int i = 0; i < victoryScreen.Length; i++)
        {
            victoryScreen[i]?.SetActive(true);
        }

        soundsVictory?.Play();
    }

    // Everything the level showed goes away before the result screen comes up.
    private void HideInterface()
    {
        if (canvas is null)
        {
            return;
        }

        var root = canvas.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            root.GetChild(i).GameObject.SetActive(false);
        }
    }
}
