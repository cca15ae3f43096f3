namespace Rockguard.Game;

/// <summary>The marker over the rock the build dialog is opened for.</summary>
public class BuyUI : Behaviour
{
    public GameObject? buyImage;
    public Game_Manager? _Game_Manager;

    public override void OnEnable()
    {
        EventManager.Subscribe(EventManager.EventsType.Event_BuySmallRock, SelectRock);

        // The dialog clears canBuy as it opens, so the marker has to hear the touch first: the
        // tower manager's listener goes back behind ours whenever ours is (re)added.
        var manager = GameObject.Find("Manager")?.GetComponent<Game_Manager>();
        var torrets = manager?._torretManager;
        if (torrets is not null && !torrets.IsDestroyed && torrets.IsListening)
        {
            torrets.Listen();
        }
    }

    public override void OnDisable() =>
        EventManager.Unsubscribe(EventManager.EventsType.Event_BuySmallRock, SelectRock);

    public override void Start()
    {
        buyImage?.SetActive(false);
        _Game_Manager = GameObject.Find("Manager")?.GetComponent<Game_Manager>();
    }

    public void SelectRock(object[] p)
    {
        if (_Game_Manager is null || !_Game_Manager.canBuy)
        {
            return;
        }

        if (p.Length < 2 || p[1] is not GameObject rock || rock.IsDestroyed || buyImage is null)
        {
            return;
        }

        buyImage.SetActive(true);
        var mount = rock.Transform.ChildCount > 0 ? rock.Transform.GetChild(0) : rock.Transform;
        buyImage.Transform.Position = mount.Position;
    }
}
