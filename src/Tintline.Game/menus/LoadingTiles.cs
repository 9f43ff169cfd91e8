using System.Numerics;
using Tintline.Engine.UI;

namespace Tintline.Game.Menus;

/// <summary>Three colour tiles that hop one after another, on the unscaled clock so they move whatever the time scale.</summary>
public class LoadingTiles : Component
{
    public UiRect[] tiles = [];
    public float hop = 26;
    public float period = 0.9f;

    readonly List<(Vector2 Position, Vector2 Size)> rest = new();

    protected override void OnStart()
    {
        rest.Clear();
        foreach (var t in tiles) rest.Add((t.AnchoredPosition, t.SizeDelta));
    }

    protected override void OnFrame()
    {
        float now = Time.UnscaledTime;
        for (int i = 0; i < tiles.Length && i < rest.Count; i++)
        {
            // Each tile hops in its third of the period and rests for the rest of it.
            float phase = ((now / period) - i / 3f) % 1f;
            if (phase < 0) phase += 1;
            float h = phase < 0.4f ? MathF.Sin(phase / 0.4f * MathF.PI) : 0;
            // Stretched in the air, squashed for a moment as it lands.
            float squash = phase is >= 0.4f and < 0.5f ? MathF.Sin((phase - 0.4f) / 0.1f * MathF.PI) : 0;
            var (pos, size) = rest[i];
            tiles[i].SizeDelta = size * new Vector2(1 - 0.12f * h + 0.18f * squash, 1 + 0.14f * h - 0.22f * squash);
            tiles[i].AnchoredPosition = pos + new Vector2(0, h * hop - size.Y * 0.11f * squash);
        }
    }
}
