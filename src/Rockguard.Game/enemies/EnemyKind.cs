namespace Rockguard.Game;

/// <summary>One enemy kind as the content data gives it: its game values and the look of its model.</summary>
public sealed class EnemyKind
{
    /// <summary>The pool key and spawn-table name; also the enemy's return key.</summary>
    public string id = "";

    /// <summary>"Normal" or "Boss": which life passives apply.</summary>
    public string enemyClass = "Normal";

    public int damageVillage = 1;
    public float baseValueCoin;
    public float velocity;
    public float maxLife;

    /// <summary>Overall scale of the model and its collider; bosses are clearly bigger.</summary>
    public float size = 1f;

    /// <summary>"Capsule", "Cube", "Cylinder" or "Sphere".</summary>
    public string bodyShape = "Capsule";

    public string bodyColor = "#808080";
    public string headColor = "#A0A0A0";
    public string detailColor = "#202020";

    /// <summary>Bosses wear horns so they read as bosses at a glance.</summary>
    public bool horns;

    /// <summary>"Wings", "Shell", "Crown" or "" (none): one more part that sets the kind's silhouette apart.</summary>
    public string feature = "";

    /// <summary>Translation IDs of the kind's name and its one-line description, for lists of the enemies.</summary>
    public string nameId = "";
    public string descriptionId = "";
}
