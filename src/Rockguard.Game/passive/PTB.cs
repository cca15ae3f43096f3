namespace Rockguard.Game;

/// <summary>
/// A node button of the passive tree: its record, its prerequisites and its picture, tinted each
/// frame by the record's state (owned green, available white, locked grey).
/// </summary>
public partial class PTB : Behaviour
{
    public static readonly Color OwnedTint = Color.FromBytes(105, 224, 88);
    public static readonly Color AvailableTint = Color.FromBytes(255, 255, 255);
    public static readonly Color LockedTint = Color.FromBytes(123, 123, 123);

    public PTManager? _PTManager;
    public Image? image;

    /// <summary>The node's record is entry 0; any later entries are not used.</summary>
    public List<ButtonsData> data = new();

    /// <summary>The prerequisite nodes: owning any one of them opens this node.</summary>
    public List<PTB> buttonNeedToUnlock = new();

    /// <summary>The node's record, or null for a button built without one.</summary>
    public ButtonsData? Record => data.Count > 0 ? data[0] : null;

    public override void Update()
    {
        var record = Record;
        if (record is null || record.unlocked)
        {
            // An owned node keeps the green it was given when it was bought or loaded.
            return;
        }

        if (record.canBeUnlock)
        {
            LockColor();
        }
        else
        {
            UnlockColor();
        }
    }

    public void LockColor() => Tint(AvailableTint);

    public void UnlockColor() => Tint(LockedTint);

    public void AlreadyUnlockColor() => Tint(OwnedTint);

    private void Tint(Color color)
    {
        if (image is not null && image.Color != color)
        {
            image.Color = color;
        }
    }
}
