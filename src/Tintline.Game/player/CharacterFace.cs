namespace Tintline.Game.Player;

/// <summary>
/// The character's two faces: the usual one, and the one a death shows (crossed eyes, an open mouth) until the
/// checkpoint brings it back.
/// </summary>
public class CharacterFace : Component
{
    /// <summary>Eyes, glints and the smile.</summary>
    public readonly List<SceneObject> alive = new();
    /// <summary>The crossed eyes and the open mouth.</summary>
    public readonly List<SceneObject> dead = new();
    public readonly List<Sprite> deadStrokes = new();
    public bool Dead { get; private set; }

    // The body fades to a dark grey as it dies: the strokes go from ink to a pale tone so they stay readable on it.
    static readonly Color PaleStroke = new(0.86f, 0.87f, 0.92f, 1f);

    public void Show(bool deadFace)
    {
        Dead = deadFace;
        foreach (var o in alive) o.SetActive(!deadFace);
        foreach (var o in dead) o.SetActive(deadFace);
        if (deadFace) Fade(0);
    }

    /// <summary>How far the death's fade has gone, 0 to 1.</summary>
    public void Fade(float t)
    {
        var c = Color.Lerp(Palette.Ink, PaleStroke, Math.Clamp(t * 1.6f - 0.3f, 0, 1));
        foreach (var s in deadStrokes) s.Color = c;
    }
}
