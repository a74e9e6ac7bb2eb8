using System.Runtime.ExceptionServices;
using Korvanta.Engine;

namespace Korvanta.Desktop;

/// <summary>
/// Builds a scene on a thread of its own while the window opens, and hands it over whole. The
/// scene is current on that thread while it is built, so what it makes wakes there as it would on
/// the game thread (its objects are created, their components awake and enabled, its profile read);
/// nothing is started and no frame runs there. Once taken, the scene is the taking thread's: its
/// starts, frames and everything after run on that one thread, and the builder's thread has ended.
/// What the thread kept of its own (the random sources of combat, a store used with no scene) ends
/// with it.
/// </summary>
sealed class SceneBeside
{
    readonly Thread _thread;
    World? _world;
    ExceptionDispatchInfo? _failure;
    bool _taken;

    /// <param name="make">makes the empty scene with what the build needs of the window (its size, its pacing)</param>
    /// <param name="build">fills it</param>
    public SceneBeside(Func<World> make, Action<World> build)
    {
        _thread = new Thread(() => Build(make, build)) { Name = "scene build", IsBackground = true };
        _thread.Start();
    }

    void Build(Func<World> make, Action<World> build)
    {
        try
        {
            var world = make();
            world.MakeCurrent();
            build(world);
            _world = world;
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            World.ClearCurrent();
        }
    }

    /// <summary>
    /// Waits for the build and gives the scene to the calling thread (current on it from now on); a
    /// build that failed throws its failure here, as a build on this thread would have.
    /// </summary>
    public World Take()
    {
        if (_taken) throw new InvalidOperationException("the scene was taken already");
        _taken = true;
        _thread.Join();
        _failure?.Throw();
        return _world!.MakeCurrent();
    }

    /// <summary>Waits for a build that is not taken (the window did not open), so that it does not end halfway through a write.</summary>
    public void Abandon()
    {
        if (!_taken) _thread.Join();
        _taken = true;
    }
}
