namespace Plorvex.Platform.Scenes;

/// <summary>An asynchronous scene load: its progress and whether it may replace the current scene once ready.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, IEnumerator<float> work)
    {
        BuildIndex = buildIndex;
        Work = work;
    }

    public int BuildIndex { get; }

    /// <summary>0 to 1: the share of the loading work done; 1 once the scene is ready (activated or held back).</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>While false, the load stops when ready and the current scene stays.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, on the frame the scene is activated.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal IEnumerator<float> Work { get; }
    internal bool Ready { get; set; }
    internal bool Cancelled { get; set; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
