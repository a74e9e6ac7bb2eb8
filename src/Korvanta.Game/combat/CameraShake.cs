using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>The camera rig's shake, started by a shot; a boss breaking shakes it harder.</summary>
public class CameraShake : Component
{
    /// <summary>The animator whose shake animation the trigger "CameraShakeTrigger" starts.</summary>
    public Animator? CamerShakeAnimator;

    /// <summary>The trigger of the harder shake of a break, and how long it lasts (shots do not cut it short).</summary>
    public const string BreakShakeTrigger = "CameraBreakShakeTrigger";
    public const float BreakShakeSeconds = 0.35f;

    float _breakShakeUntil = float.NegativeInfinity;

    public void ShakeCamera()
    {
        if (World.Time.time < _breakShakeUntil) return;
        CamerShakeAnimator?.SetTrigger("CameraShakeTrigger");
    }

    /// <summary>The harder, longer shake of a big break.</summary>
    public void ShakeForBreak()
    {
        if (CamerShakeAnimator is null) return;
        CamerShakeAnimator.SetTrigger(BreakShakeTrigger);
        _breakShakeUntil = World.Time.time + BreakShakeSeconds;
    }
}
