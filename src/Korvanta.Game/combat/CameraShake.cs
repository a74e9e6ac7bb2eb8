using Korvanta.Engine;

namespace Korvanta.Game;

/// <summary>The camera rig's shake, started by a shot.</summary>
public class CameraShake : Component
{
    /// <summary>The animator whose shake animation the trigger "CameraShakeTrigger" starts.</summary>
    public Animator? CamerShakeAnimator;

    public void ShakeCamera()
    {
        CamerShakeAnimator?.SetTrigger("CameraShakeTrigger");
    }
}
