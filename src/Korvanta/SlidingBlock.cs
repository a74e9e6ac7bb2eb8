using Korvanta.Engine;

namespace Korvanta;

/// <summary>Slides a block toward the mounts (−z) and back to the far end when it passes them.</summary>
sealed class SlidingBlock : Component
{
    public TestSceneState? state;
    public float speed = 2f;

    protected override void OnFixedStep()
    {
        if (state is not null && !state.moving) return;
        var p = transform.position;
        p.Z -= speed * Time.deltaTime;
        if (p.Z < -10) p.Z += 34;
        transform.position = p;
    }
}
