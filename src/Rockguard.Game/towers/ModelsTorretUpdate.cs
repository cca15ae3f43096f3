/*
 * Gathers the separately assigned template fields into one grid at Start, so a tower's template
 * can be looked up by two indexes instead of by field name.
 */
namespace Rockguard.Game;

/// <summary>The level's twelve tower templates, arranged by type index (row) and level - 1 (column) on the first frame.</summary>
public class ModelsTorretUpdate : Behaviour
{
    /// <summary>
    /// Cells are null until Start fills them, and one whose template field is unset stays null
    /// after it.
    /// </summary>
    public Prefab?[,] towerModels = new Prefab?[4, 3];
    public Prefab? torretLVL1Fire;
    public Prefab? torretLVL2Fire;
    public Prefab? torretLVL3Fire;
    public Prefab? torretLVL1Ice;
    public Prefab? torretLVL2Ice;
    public Prefab? torretLVL3Ice;
    public Prefab? torretLVL1Lightning;
    public Prefab? torretLVL2Lightning;
    public Prefab? torretLVL3Lightning;
    public Prefab? torretLVL1Void;
    public Prefab? torretLVL2Void;
    public Prefab? torretLVL3Void;

    public override void Start()
    {
        // Rows are fire 0, ice 1, lightning 2 and void 3, so the level 2 ice template lands in [1,
        // 1]. A field changed after this copy does not reach the grid.
        towerModels[0, 0] = torretLVL1Fire;
        towerModels[0, 1] = torretLVL2Fire;
        towerModels[0, 2] = torretLVL3Fire;
        towerModels[1, 0] = torretLVL1Ice;
        towerModels[1, 1] = torretLVL2Ice;
        towerModels[1, 2] = torretLVL3Ice;
        towerModels[2, 0] = torretLVL1Lightning;
        towerModels[2, 1] = torretLVL2Lightning;
        towerModels[2, 2] = torretLVL3Lightning;
        towerModels[3, 0] = torretLVL1Void;
        towerModels[3, 1] = torretLVL2Void;
        towerModels[3, 2] = torretLVL3Void;
    }
}
