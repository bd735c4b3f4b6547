namespace CubeAscent.Engine.Tests.Rendering;

static class EmptyScene
{
    /// <summary>Loads an empty scene so objects made in the test have somewhere to live.</summary>
    public static Runtime Load(this Runtime rt)
    {
        rt.Catalog.Add("Test", _ => { });
        rt.Scenes.Load("Test");
        return rt;
    }
}
