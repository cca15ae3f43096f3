namespace Rockguard.Game;

/// <summary>
/// Shows its warnings while progress cannot be saved (<see cref="SaveJSON.CanSave"/>) and hides them
/// as soon as a save goes through again. Sits on an object of its own, since the warnings it switches
/// would stop its updates if it sat on them.
/// </summary>
public class SaveWarning : Behaviour
{
    public List<GameObject> warnings = new();

    private bool _shown;

    public override void Start() => Show(ShouldShow(), force: true);

    public override void Update()
    {
        bool show = ShouldShow();
        if (show != _shown)
        {
            Show(show, force: false);
        }
    }

    private static bool ShouldShow() => SaveJSON.instance is { IsDestroyed: false } save && !save.CanSave;

    private void Show(bool show, bool force)
    {
        _shown = show;
        for (int i = 0; i < warnings.Count; i++)
        {
            if (warnings[i] is { IsDestroyed: false } w && (force || w.ActiveSelf != show))
            {
                w.SetActive(show);
            }
        }
    }
}
