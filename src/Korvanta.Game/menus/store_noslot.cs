using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>On the no-free-slot notice: its close control hides it.</summary>
public class store_noslot : Component
{
    public void close() => gameObject.SetActive(false);
}
