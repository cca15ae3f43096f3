using System.Text;

namespace Rockguard.Game;

/// <summary>
/// Between rounds, what the next round brings from each portal: how many enemies of which kinds.
/// The classic round's rolls are drawn as soon as the round is next in line and the spawn runs use
/// exactly those, so the preview is what comes. The endless mode's long run shows the kinds its
/// table can send and their chances.
/// </summary>
public class RoundPreview : Behaviour
{
    public Rounds? _rounds;
    public RandomEnemySpawn? _RandomEnemySpawn;
    public Text? title;
    public Text? body;

    /// <summary>The preview's frame: hidden while <see cref="dialog"/> is open, which would otherwise half cover it.</summary>
    public GameObject? panel;

    /// <summary>The level's build and upgrade dialog.</summary>
    public GameObject? dialog;

    /// <summary>What the preview says is coming, by spawn point: kind ID and count, in the order they come first.</summary>
    public readonly List<List<(string Kind, int Count)>> Coming = new();

    /// <summary>The round the preview is for; 0 before the first one is planned.</summary>
    public int PlannedRound { get; private set; }

    private Language _language;
    private bool _shownOnce;

    // Whether the last write had the table's texts: one written with the English fallbacks (the
    // table still on its way) is written again the frame the table arrives.
    private bool _writtenWithTable;
    private static Dictionary<string, EnemyKind>? _kinds;

    public override void Update()
    {
        if (panel is not null && dialog is not null && panel.ActiveSelf == dialog.ActiveInHierarchy)
        {
            panel.SetActive(!dialog.ActiveInHierarchy);
        }

        var mode = _rounds;
        var spawner = _RandomEnemySpawn;
        if (mode is null || spawner is null)
        {
            return;
        }

        var language = LangManager.instance?._selectedLanguage ?? Language.eng;
        if (mode is ClassicMode classic)
        {
            // Planned once the round is next in line: between rounds, while its start is offered.
            int next = classic.currentRound + 1;
            if (classic.nextRound && !classic.startRound && next <= classic.totalRounds && next != PlannedRound)
            {
                Plan(classic, spawner, next);
                Write(classic, spawner);
            }
        }
        else if (!_shownOnce)
        {
            PlanEndless(mode, spawner);
            Write(mode, spawner);
        }

        if (language != _language || (!_writtenWithTable && LangManager.instance?.GetTranslate("ID_ACCEPT") is not null))
        {
            Write(mode, spawner);
        }
    }

    private void Plan(ClassicMode mode, RandomEnemySpawn spawner, int round)
    {
        PlannedRound = round;
        bool boss = Array.IndexOf(mode.bossRound, round) >= 0;
        int perSpawn = boss ? mode.bossPerSpawn + mode.nextBossPerSpawn : mode.enemiesPerSpawn + mode.nextEnemiesPerSpawn;
        var table = boss ? spawner._onlyBossTable : spawner._onlyNormalTable;
        Coming.Clear();

        // The kind a roll matching nothing keeps is the last one picked, as the runs pick them.
        string last = spawner.enemySpawn;
        foreach (var point in mode.cantSpawns)
        {
            var counts = new List<(string, int)>();
            Coming.Add(counts);
            if (point is null)
            {
                continue;
            }

            int taken = 0;
            foreach (int roll in spawner.PlanRolls(point.Transform, perSpawn))
            {
                if (taken++ == perSpawn)
                {
                    break;
                }

                last = RandomEnemySpawn.KindOf(table, roll, last);
                Add(counts, last, 1);
            }
        }
    }

    private void PlanEndless(Rounds mode, RandomEnemySpawn spawner)
    {
        Coming.Clear();
        foreach (var _ in mode.cantSpawns)
        {
            var shares = new List<(string, int)>();
            foreach (var entry in spawner._bothTable)
            {
                Add(shares, entry.name, Math.Max(0, Math.Min(entry.maxRange, 101) - Math.Max(entry.minRange, 0)));
            }

            Coming.Add(shares);
        }
    }

    private static void Add(List<(string Kind, int Count)> counts, string kind, int n)
    {
        for (int i = 0; i < counts.Count; i++)
        {
            if (counts[i].Kind == kind)
            {
                counts[i] = (kind, counts[i].Count + n);
                return;
            }
        }

        counts.Add((kind, n));
    }

    private void Write(Rounds mode, RandomEnemySpawn spawner)
    {
        var lang = LangManager.instance;
        _language = lang?._selectedLanguage ?? Language.eng;
        _shownOnce = true;
        _writtenWithTable = lang?.GetTranslate("ID_ACCEPT") is not null;
        bool endless = mode is not ClassicMode;
        if (title is not null)
        {
            var classic = mode as ClassicMode;
            bool boss = classic is not null && Array.IndexOf(classic.bossRound, PlannedRound) >= 0;
            title.Value = endless
                ? T("ID_PREVIEWENDLESS", "Coming without end")
                : T("ID_PREVIEWNEXT", "Next round") + " " + PlannedRound + (boss ? " - " + T("ID_PREVIEWBOSS", "bosses!") : "");
        }

        if (body is null)
        {
            return;
        }

        var text = new StringBuilder();
        for (int p = 0; p < Coming.Count; p++)
        {
            if (text.Length > 0)
            {
                text.Append('\n');
            }

            text.Append(PortalName(mode, p)).Append(": ");
            var counts = Coming[p];
            for (int i = 0; i < counts.Count; i++)
            {
                if (i > 0)
                {
                    text.Append(", ");
                }

                text.Append(counts[i].Count).Append(endless ? "% " : " ").Append(KindName(counts[i].Kind));
            }

            if (counts.Count == 0)
            {
                text.Append('-');
            }
        }

        body.Value = text.ToString();
    }

    /// <summary>"Left portal", "Right portal", "Middle portal" by where a portal stands among the others; "Portal" alone.</summary>
    private static string PortalName(Rounds mode, int index)
    {
        var points = mode.cantSpawns;
        if (points.Length < 2 || points[index] is null)
        {
            return T("ID_PORTAL", "Portal");
        }

        float x = points[index]!.Transform.Position.X;
        int left = 0;
        int right = 0;
        foreach (var other in points)
        {
            if (other is null || ReferenceEquals(other, points[index]))
            {
                continue;
            }

            if (other.Transform.Position.X < x - 0.5f)
            {
                left++;
            }
            else if (other.Transform.Position.X > x + 0.5f)
            {
                right++;
            }
        }

        return left == 0 ? T("ID_PORTALLEFT", "Left portal")
            : right == 0 ? T("ID_PORTALRIGHT", "Right portal")
            : T("ID_PORTALMIDDLE", "Middle portal");
    }

    /// <summary>A kind's name in the current language, from the enemy content; its ID when it has none.</summary>
    public static string KindName(string id)
    {
        _kinds ??= EnemyContent.Load().ToDictionary(k => k.id);
        if (_kinds.TryGetValue(id, out var kind) && kind.nameId.Length > 0 && LangManager.instance?.GetTranslate(kind.nameId) is { } name
            && name != LangManager.NotFound)
        {
            return name;
        }

        return id;
    }

    private static string T(string id, string fallback) => LangManager.instance?.GetTranslate(id) ?? fallback;
}
