namespace Rockguard.Platform;

/// <summary>
/// Puts a level's <see cref="NavMesh"/> into the host's navigation world while this component is live,
/// and takes it out again when its object goes (a scene load), so one level's ground never outlives it.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMesh? _mesh;

    /// <summary>The ground this surface provides; setting it while live installs it at once.</summary>
    public NavMesh? Mesh
    {
        get => _mesh;
        set
        {
            var world = GameHost.Current.Navigation;
            bool installed = Live && world.Mesh == _mesh;
            _mesh = value;
            if (installed || (Live && world.Mesh is null))
            {
                world.Mesh = value;
            }
        }
    }

    internal override void EngineEnable()
    {
        if (_mesh is not null)
        {
            GameHost.Current.Navigation.Mesh = _mesh;
        }
    }

    internal override void EngineDisable()
    {
        var world = GameHost.Current.Navigation;
        if (_mesh is not null && world.Mesh == _mesh)
        {
            world.Mesh = null;
        }
    }
}
