using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// An image drawn as the inverse of the mask above it: under a mask it is drawn only where the
/// mask's shape is absent, so the mask's shape becomes a hole in it. Otherwise an ordinary image.
/// </summary>
public class reversemask : UiImage
{
    public reversemask() => invertMask = true;
}
