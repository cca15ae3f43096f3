using Rockguard.Desktop.Scenes;

namespace Rockguard.Tests.Desktop;

public sealed class SceneCatalogTests
{
    [Fact]
    public void TheDesktopsOwnSceneJoinsOnlyWhenAskedFor()
    {
        // The game's level indices count from its own list; a diagnostic scene must not shift them.
        var plain = SceneCatalog.BuildList(null);
        Assert.False(SceneCatalog.Contains(plain, RenderTestScene.Name));

        var asked = SceneCatalog.BuildList(RenderTestScene.Name);
        Assert.Equal(RenderTestScene.Name, asked[^1].Name);
        Assert.Equal(plain.Count + 1, asked.Count);
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.Equal(plain[i].Name, asked[i].Name);
        }
    }

    [Fact]
    public void AnUnknownNameAddsNothing()
    {
        Assert.Equal(SceneCatalog.BuildList(null).Count, SceneCatalog.BuildList("NoSuchScene").Count);
    }
}
