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

    /// <summary>
    /// Whether fire is held this frame; with <paramref name="kept"/>, only if it is held through the frame's start (a
    /// tap pressed and let go since the last frame counts as held for the frame, not as kept).
    /// </summary>
    public static bool Held(World world, bool kept = false)
    {
        var input = world.Input;
        if (kept ? input.GetKeyKept(Key.Space) : input.GetKey(Key.Space)) return true;
        if (input.GetMouseButton(0))
        {
            var press = world.Service(static () => new Press());
            if (input.GetMouseButtonDown(0) || !press.Seen)
            {
                press.Seen = true;
                // what the press finds under the pointer now: the fire input is read before this frame's pointer events
                press.OnWidget = world.GetSystem<UiSystem>()?.SelectableAt(input.mousePosition) is { IsPressable: true };
            }
            return !press.OnWidget && (!kept || input.GetMouseButtonKept(0));
        }
        return kept ? input.GetButtonKept(InputState.Fire1) : input.GetButton(InputState.Fire1);
    }
}
