using Korvanta.Engine;

namespace Korvanta.Game.Menus;

/// <summary>
/// Pops the cards of a panel in whenever the panel is shown. It runs on real time, so it also
/// plays on the panels of a paused game.
/// </summary>
public class popin : Component
{
    public const float Seconds = 0.18f;
    readonly AnimationClip _clip = new("pop", Seconds);
    Animator? _animator;

    /// <summary>Adds a child (by name) that pops in.</summary>
    public void Add(string child) => _clip.Track(new AnimationTrack(TrackProperty.LocalScale, child)
        .Key(0f, new Vector3(0.85f, 0.85f, 1f)).Key(Seconds * 0.7f, new Vector3(1.04f, 1.04f, 1f)).Key(Seconds, Vector3.One));

    protected override void OnEnable()
    {
        if (_animator is null)
        {
            _animator = gameObject.Attach(new Animator { updateMode = AnimatorUpdateMode.Unscaled });
            _animator.AddState("pop", _clip);
        }
        _animator.Play("pop");
    }
}
