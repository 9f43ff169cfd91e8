using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>A component that places its children in the layout pass, before they are visited.</summary>
public interface IUiArrange
{
    void Arrange(float scale);
}

/// <summary>A component that draws itself inside the canvas, before its children.</summary>
public interface IUiDrawable
{
    void DrawUi(UiDrawContext ctx, Rect r, float alpha);
}

/// <summary>A component that draws over its children (a scroll bar, a frame).</summary>
public interface IUiOverlayDrawable
{
    void DrawOver(UiDrawContext ctx, Rect r, float alpha);
}

/// <summary>An element that takes the pointer only at some points of its rectangle (links in a text).</summary>
public interface IUiHitFilter
{
    bool HitsAt(Vector2 canvasPoint);
}

public interface IUiPointerHandler
{
    void PointerDown(UiPointer e);
    /// <summary>The pointer was released; <paramref name="inside"/> when still over this element (a click).</summary>
    void PointerUp(UiPointer e, bool inside);
    /// <summary>A drag of a list took the press over.</summary>
    void PointerCancel() { }
}

public interface IUiDragHandler
{
    void BeginDrag(UiPointer e);
    void Drag(UiPointer e);
    void EndDrag(UiPointer e);
}

public interface IUiScrollHandler
{
    void Scroll(UiPointer e, float wheel);
}

/// <summary>The pointer as an element sees it.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 ScreenPosition);
