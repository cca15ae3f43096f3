using System.Text.Json;

namespace Rockguard.Game;

/// <summary>One node of the tree file: the record a player buys, its prerequisites and its place.</summary>
public sealed class TreeNode
{
    public string ID = "";
    public string passiveName = "";
    public string idTranslate = "";
    public string description = "";
    public int cost;
    public float effect;
    public bool initialNode;

    /// <summary>The IDs of the nodes of the same branch of which any one, owned, opens this one.</summary>
    public List<string> needs = new();

    /// <summary>Column within the branch, -1 (left) to 1 (right).</summary>
    public float x;

    /// <summary>Row from the branch's foot, 0 for the root.</summary>
    public int y;

    /// <summary>The picture on the node, a <see cref="SpriteShape"/> name.</summary>
    public string icon = "Star";

    /// <summary>A fresh record for the node's button; the scene owns it, the save keeps it once bought.</summary>
    public PTB.ButtonsData ToRecord() => new()
    {
        description = description,
        cost = cost,
        effect = effect,
        passiveName = passiveName,
        idTranslate = idTranslate,
        initialNode = initialNode,
        ID = ID,
    };

    public SpriteShape Shape => Enum.TryParse<SpriteShape>(icon, out var shape) ? shape : SpriteShape.Star;
}

/// <summary>One branch: its nodes, its colour and the tower mark at its foot.</summary>
public sealed class TreeBranch
{
    /// <summary>"ice", "lightning", "void" or "fire".</summary>
    public string name = "";
    public string color = "#FFFFFF";
    public string icon = "Star";

    /// <summary>Translation ID of the branch's name.</summary>
    public string idTranslate = "";
    public List<TreeNode> nodes = new();

    public SpriteShape Shape => Enum.TryParse<SpriteShape>(icon, out var shape) ? shape : SpriteShape.Star;
}

/// <summary>
/// Reads the passive tree from content/passives/tree.json: four branches, in the order ice,
/// lightning, void, fire, each with its colour, tower mark and nodes. A node carries its record's
/// fields (ID, code, text ID, price in stars, effect: a fraction for the percentage codes, world
/// units for the range codes, root flag), the IDs it "needs" (any one owned opens it) and its place
/// ("x" from -1 to 1 across the branch, "y" rows up from the root). A broken file or a bad entry is
/// written to the log as one line and left out, so a data fault shows as a smaller tree, not a crash.
/// </summary>
public static class PassiveTreeContent
{
    /// <summary>The branches in the order the tree controller keeps them.</summary>
    public static readonly string[] BranchNames = { "ice", "lightning", "void", "fire" };

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class File
    {
        public List<TreeBranch> branches = new();
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "passives", "tree.json");

    /// <summary>The four branches in order; a branch missing from the file comes back empty.</summary>
    public static TreeBranch[] Load(string? path = null)
    {
        path ??= DefaultPath;
        try
        {
            return Parse(TextFile.ReadAllText(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log($"Passive tree could not be read from {path}: {e.Message}");
            return Parse("{}");
        }
    }

    public static TreeBranch[] Parse(string json, string source = "tree.json")
    {
        var branches = new TreeBranch[BranchNames.Length];
        for (int i = 0; i < branches.Length; i++)
        {
            branches[i] = new TreeBranch { name = BranchNames[i] };
        }

        File? file;
        try
        {
            file = JsonSerializer.Deserialize<File>(json, Options);
        }
        catch (JsonException e)
        {
            Debug.Log($"Passive tree in {source} is not valid JSON: {e.Message.ReplaceLineEndings(" ")}");
            return branches;
        }

        var ids = new HashSet<string>();
        foreach (var branch in file?.branches ?? new List<TreeBranch>())
        {
            int index = branch is null ? -1 : Array.IndexOf(BranchNames, branch.name);
            if (index < 0)
            {
                Debug.Log($"Passive tree branch {branch?.name ?? "?"} in {source} is left out: a branch is ice, lightning, void or fire");
                continue;
            }

            if (branches[index].nodes.Count > 0)
            {
                Debug.Log($"Passive tree branch {branch!.name} in {source} is left out: the branch comes twice");
                continue;
            }

            branch!.nodes = KeepUsable(branch, ids, source);
            branches[index] = branch;
        }

        return branches;
    }

    // The branch's nodes that the tree can show and sell; links to nodes left out are dropped.
    private static List<TreeNode> KeepUsable(TreeBranch branch, HashSet<string> ids, string source)
    {
        var kept = new List<TreeNode>();
        var branchIds = new HashSet<string>();
        foreach (var node in branch.nodes ?? new List<TreeNode>())
        {
            var fault = node is null ? "an empty entry" : Check(node);
            if (fault is null && !ids.Add(node!.ID))
            {
                fault = "its ID is used by another node";
            }

            if (fault is not null)
            {
                Debug.Log($"Passive node {node?.ID ?? "?"} of the {branch.name} branch in {source} is left out: {fault}");
                continue;
            }

            node!.needs ??= new List<string>();
            kept.Add(node);
            branchIds.Add(node.ID);
        }

        foreach (var node in kept)
        {
            for (int i = node.needs.Count - 1; i >= 0; i--)
            {
                if (!branchIds.Contains(node.needs[i]) || node.needs[i] == node.ID)
                {
                    Debug.Log($"Passive node {node.ID} in {source} needs {node.needs[i]}, which is not another node of its branch; the link is dropped");
                    node.needs.RemoveAt(i);
                }
            }

            if (!node.initialNode && node.needs.Count == 0)
            {
                Debug.Log($"Passive node {node.ID} in {source} is neither a root nor linked to one: it can never be bought");
            }
        }

        return kept;
    }

    /// <summary>What is wrong with a node, or null when the tree can use it.</summary>
    public static string? Check(TreeNode node)
    {
        if (string.IsNullOrWhiteSpace(node.ID))
        {
            return "it has no ID";
        }

        if (string.IsNullOrWhiteSpace(node.passiveName))
        {
            return "it has no passive code";
        }

        if (node.cost < 0)
        {
            return "its price is below 0";
        }

        if (!float.IsFinite(node.effect))
        {
            return "its effect is not a number";
        }

        if (node.y < 0 || !float.IsFinite(node.x) || MathF.Abs(node.x) > 1f)
        {
            return "its place is outside the branch (x from -1 to 1, y from 0)";
        }

        return null;
    }
}
