namespace Rockguard.Game;

/// <summary>Shows each save slot's unspent stars, out of 100, on the menu's slot buttons.</summary>
public class ShowStarsSlots : Behaviour
{
    public List<Text?> textStars = new();

    // A slot file is read again only when it changes on disk: the labels still follow the files
    // every frame, without reading three files (and logging a broken one) sixty times a second.
    private readonly Dictionary<string, (DateTime Written, long Length)> _seen = new();

    public override void Update() => ReadFiles();

    public void ReadFiles()
    {
        var save = SaveJSON.instance;
        if (save is null)
        {
            return;
        }

        for (int k = 0; k < textStars.Count; k++)
        {
            if (k >= save.paths.Count || k >= save.data.Count)
            {
                break;
            }

            string path = save.paths[k];
            if (Changed(path))
            {
                save.ReadSlot(k);
            }

            var label = textStars[k];
            if (label is not null)
            {
                label.Value = save.data[k].currentCantStars.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/100";
            }
        }
    }

    private bool Changed(string path)
    {
        var info = new FileInfo(path);
        var stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1L);
        if (_seen.TryGetValue(path, out var last) && last == stamp)
        {
            return false;
        }

        _seen[path] = stamp;
        return true;
    }
}
