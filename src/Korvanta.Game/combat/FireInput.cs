using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>
/// The fire input: the "Fire1" button, the left mouse button (a touch) or the space bar. A press
/// that begins on a button, toggle or other pressable widget is a press of that widget, not a
/// shot; a press on a mere label or picture shoots like a press on the field.
/// </summary>
public static class FireInput
{
    static World? _world;
    static bool _pressOnWidget;

    public static bool Held(World world)
    {
        var input = world.Input;
        if (input.GetKey(Key.Space)) return true;
        if (input.GetMouseButton(0))
        {
            if (input.GetMouseButtonDown(0) || _world != world)
            {
                _world = world;
                _pressOnWidget = world.GetSystem<UiSystem>()?.hovered is { IsPressable: true };
            }
            return !_pressOnWidget;
        }
        return input.GetButton(InputState.Fire1);
    }
}
