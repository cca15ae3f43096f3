namespace Rockguard.Game;

/// <summary>Tower purchase and upgrade on the level's build sites.</summary>
public class TorretManager : Behaviour
{
}
