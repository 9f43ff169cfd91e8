using System.Numerics;

namespace Tintline.Engine.UI;

/// <summary>Cuts what its children draw to its own rectangle, and the pointer with it.</summary>
public sealed class UiMask : Component { }
