namespace Rockguard.Game;

/// <summary>A node button of the passive tree. Carries the node's record.</summary>
public partial class PTB : Behaviour
{
}
