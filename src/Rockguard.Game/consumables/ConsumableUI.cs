namespace Rockguard.Game;

/// <summary>The bag: its button opens and closes the group of consumable buttons and their background.</summary>
public class ConsumableUI : Behaviour
{
    public GameObject? buttonsGroup;
    public GameObject? backgroundGroup;
    public Button? bagButton;
    public Image? bagImage;

    public override void Start()
    {
        // Every level starts with the bag closed.
        buttonsGroup?.SetActive(false);
        backgroundGroup?.SetActive(false);
        bagButton?.OnClick.AddListener(ToggleBag);
    }

    /// <summary>True while the bag shows its buttons.</summary>
    public bool IsOpen => buttonsGroup is not null && buttonsGroup.ActiveSelf;

    /// <summary>Opens a closed bag and closes an open one.</summary>
    public void ToggleBag() => ShowUI(IsOpen);

    /// <summary>Shows both groups when <paramref name="isActive"/> is false, hides them when it is true.</summary>
    public void ShowUI(bool isActive)
    {
        buttonsGroup?.SetActive(!isActive);
        backgroundGroup?.SetActive(!isActive);
    }
}
