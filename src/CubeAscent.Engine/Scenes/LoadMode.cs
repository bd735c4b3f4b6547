namespace CubeAscent.Engine;

public enum LoadMode
{
    /// <summary>Unload every loaded scene, then load this one.</summary>
    Replace,
    /// <summary>Load beside the loaded scenes.</summary>
    Additive,
}
