namespace Rockguard.Game;

/// <summary>Unlocks the dialog's type buttons of the tower types the player has bought in the passive tree.</summary>
public class TorretUI : Behaviour
{
    /// <summary>The four type buttons in type order; each one's second child is its lock overlay.</summary>
    public GameObject?[] torretsShopUI = Array.Empty<GameObject?>();

    public override void Start()
    {
        OwnedPassives.Apply(UnlockBought);
    }

    private void UnlockBought(PTB.ButtonsData node)
    {
        for (int type = 0; type < TorretManager.UnlockKeys.Length; type++)
        {
            if (node.passiveName == TorretManager.UnlockKeys[type])
            {
                UnlockTorret(type);
            }
        }
    }

    public void UnlockTorret(int index)
    {
        if (index < 0 || index >= torretsShopUI.Length || torretsShopUI[index] is not { IsDestroyed: false } entry)
        {
            return;
        }

        if (entry.Transform.ChildCount > 1)
        {
            entry.Transform.GetChild(1).GameObject.SetActive(false);
        }

        var button = entry.GetComponent<Button>();
        if (button is not null)
        {
            button.Interactable = true;
        }
    }
}
