namespace CubeAscent.Engine;

/// <summary>A requested scene load or unload, done at the end of the frame that asked for it.</summary>
public sealed class SceneOperation
{
    readonly TaskCompletionSource<bool> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; private set; }
    /// <summary>False when the scene could not be loaded (unknown name, builder failed) or was not loaded to unload.</summary>
    public bool Succeeded { get; private set; }
    public Task<bool> Task => _done.Task;
    public event Action<SceneOperation>? Completed;

    internal void Finish(bool succeeded)
    {
        if (IsDone) return;
        IsDone = true;
        Succeeded = succeeded;
        _done.TrySetResult(succeeded);
        Completed?.Invoke(this);
    }
}
