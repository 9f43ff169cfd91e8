using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>Shows the tip panel while its label is shown.</summary>
public class TipPanel : Component
{
    public UiText label = null!;

    protected override void OnLateFrame()
    {
        var panel = GetComponent<UiImage>()!;
        if (panel.Enabled != label.Enabled) panel.Enabled = label.Enabled;
    }
}
