using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The fire input: the "Fire1" button, the left mouse button (a touch) or the space bar. A press
/// that begins on a button, toggle or other pressable widget is a press of that widget, not a
/// shot; a press on a mere label or picture shoots like a press on the field.
/// </summary>
public static class FireInput
{
    /// <summary>Per scene: whether the press held now began on a widget.</summary>
    sealed class Press
    {
        public bool Seen, OnWidget;
    }

    public static bool Held(World world)
    {
        var input = world.Input;
        if (input.GetKey(Key.Space)) return true;
        if (input.GetMouseButton(0))
        {
            var press = world.Service(static () => new Press());
            if (input.GetMouseButtonDown(0) || !press.Seen)
            {
                press.Seen = true;
                // what the press finds under the pointer now: the fire input is read before this frame's pointer events
                press.OnWidget = world.GetSystem<UiSystem>()?.SelectableAt(input.mousePosition) is { IsPressable: true };
            }
            return !press.OnWidget;
        }
        return input.GetButton(InputState.Fire1);
    }
}
