namespace Rockguard.Game;

/// <summary>A label that shows the text of <see cref="_ID"/> in the selected language.</summary>
public class TextTranslate : Behaviour
{
    public string _ID = string.Empty;

    public Text? _myView;

    // The manager we listen to, so deactivation unsubscribes from that same one.
    private LangManager? _listening;

    public override void OnEnable() => Listen();

    // A label built in the same scene as the manager but before it finds no manager when it is
    // activated; by its first frame the manager exists, so the scene's build order does not matter.
    public override void Start()
    {
        if (_listening is null)
        {
            Listen();
        }
    }

    private void Listen()
    {
        var manager = LangManager.instance;
        if (IsAlive(manager))
        {
            _listening = manager;
            manager!.onUpdate += ChangeLang;
        }
    }

    public override void OnDisable()
    {
        if (_listening is not null)
        {
            _listening.onUpdate -= ChangeLang;
            _listening = null;
        }
    }

    public void ChangeLang()
    {
        var text = _listening?.GetTranslate(_ID);
        if (text is not null && _myView is not null)
        {
            _myView.Value = text;
        }
    }
}
