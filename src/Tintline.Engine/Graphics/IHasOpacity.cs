namespace Tintline.Engine.Graphics;

/// <summary>Something drawn with an opacity an animator can set (sprites, interface widgets).</summary>
public interface IHasOpacity
{
    float Opacity { get; set; }
}
