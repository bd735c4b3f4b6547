namespace CubeAscent.Engine;

/// <summary>A script of input events that cannot be read; the message names the file and the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);
