namespace Tintline.Engine.Core;

/// <summary>A background load of a scene. Progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoad
{
    internal Scene? scene;
    internal SceneLoad(int index, bool allowActivation)
    {
        SceneIndex = index;
        AllowActivation = allowActivation;
    }

    public int SceneIndex { get; }
    public bool AllowActivation { get; set; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public string? Error { get; internal set; }
}
