namespace CubeAscent.Engine;

/// <summary>Thrown by a scene builder whose data is bad: the message is the one error line logged, and the scene does not load.</summary>
public sealed class SceneLoadException(string message) : Exception(message);
