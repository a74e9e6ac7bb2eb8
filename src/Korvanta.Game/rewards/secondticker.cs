using Korvanta.Engine;

namespace Korvanta.Game.Rewards;

/// <summary>
/// The once-a-second beat of a countdown label: while enabled it calls the label's
/// <c>tickonesecond</c> every real second (the reward clocks keep running while game time stands
/// still). Enabling it starts a fresh second.
/// </summary>
public class secondticker : Component
{
    float _elapsed;

    protected override void OnEnable() => _elapsed = 0;

    protected override void OnFrame()
    {
        _elapsed += World.Time.unscaledDeltaTime;
        while (_elapsed >= 1f && enabled)
        {
            _elapsed -= 1f;
            gameObject.SendMessage("tickonesecond");
        }
    }
}
