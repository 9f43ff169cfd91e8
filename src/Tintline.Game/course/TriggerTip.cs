using Tintline.Engine.UI;

namespace Tintline.Game.Course;

/// <summary>A stretch of the course that shows a hint while the character passes through it.</summary>
public class TriggerTip : Component
{
    public string tipLocKey = "";
    public UiText textComponent = null!;

    protected override void OnTriggerEnter(SceneObject other)
    {
        if (other.GetComponent<ControlPersonaje>() == null) return;
        textComponent.Text = LocalizationManager.instance?.GetLocalizedValue(tipLocKey) ?? tipLocKey;
        textComponent.Enabled = true;
    }

    protected override void OnTriggerLeave(SceneObject other)
    {
        if (other.GetComponent<ControlPersonaje>() == null) return;
        textComponent.Enabled = false;
    }
}
