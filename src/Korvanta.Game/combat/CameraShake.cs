using Korvanta.Engine;

namespace Korvanta.Game.Combat;

/// <summary>
/// The camera rig's shake: a light one for a shot, a short tap for a broken block, a harder and
/// longer one for a boss or a PVP wall going down. The player can switch all of it off in the settings.
/// </summary>
public class CameraShake : Component
{
    /// <summary>The animator whose shake animation the trigger "CameraShakeTrigger" starts.</summary>
    public Animator? CamerShakeAnimator;
    /// <summary>The player's settings; with their shake off the camera stays still (scene-set).</summary>
    public settingsmanager? settings;

    /// <summary>The trigger of the harder shake of a big break, and how long it lasts (shots do not cut it short).</summary>
    public const string BreakShakeTrigger = "CameraBreakShakeTrigger";
    public const float BreakShakeSeconds = 0.35f;
    /// <summary>The trigger of the short tap of a broken block, and how long it lasts.</summary>
    public const string BlockShakeTrigger = "CameraBlockShakeTrigger";
    public const float BlockShakeSeconds = 0.14f;
    /// <summary>Knocks of blocks come no closer together than this: a busy field rocks the camera, it does not tremble.</summary>
    public const float BlockShakeGap = 0.3f;

    float _shakeUntil = float.NegativeInfinity, _nextKnock = float.NegativeInfinity;
    bool _big;

    /// <summary>Whether the player lets the camera shake.</summary>
    public bool Allowed => settings?.values.shake ?? true;

    public void ShakeCamera()
    {
        if (!Allowed || World.Time.time < _shakeUntil) return;
        CamerShakeAnimator?.SetTrigger("CameraShakeTrigger");
    }

    /// <summary>The short tap of a broken block; it does not cut a big shake short.</summary>
    public void ShakeForBlock()
    {
        if (CamerShakeAnimator is null || !Allowed) return;
        float now = World.Time.time;
        if ((_big && now < _shakeUntil) || now < _nextKnock) return;
        CamerShakeAnimator.SetTrigger(BlockShakeTrigger);
        _big = false;
        _shakeUntil = now + BlockShakeSeconds;
        _nextKnock = now + BlockShakeGap;
    }

    /// <summary>The harder, longer shake of a big break.</summary>
    public void ShakeForBreak()
    {
        if (CamerShakeAnimator is null || !Allowed) return;
        CamerShakeAnimator.SetTrigger(BreakShakeTrigger);
        _big = true;
        _shakeUntil = World.Time.time + BreakShakeSeconds;
    }
}
