/*
 * Holds the test scene's counters and switches, updates them from button clicks and per-frame
 * input, and writes part of them into the state dump.
 */
using System.Text.Json;
using Korvanta.Engine;

namespace Korvanta;

/// <summary>What the test scene shows and dumps: clicks of its button, its toggle, the blocks' travel.</summary>
sealed class TestSceneState : Component, IStateDump
{
    public UiText? countLabel;
    public UiImage? bar;
    public UiToggle? toggle;
    /// <summary>
    /// SlidingBlock reads this on each fixed step and stays put while it is false.
    /// </summary>
    public bool moving = true;
    public int clicks;
    public int fireFrames;
    public int keyPresses;

    public void OnTestButton()
    {
        clicks++;
        Log.Info($"test button pressed: {clicks} clicks");
        if (countLabel is not null) countLabel.text = $"Clicks: {clicks}";
        // Ten clicks make a full bar: 3 clicks give 0.3.
        if (bar is not null) Ui.SetFill(bar, clicks / 10f);
    }

    protected override void OnFrame()
    {
        var ui = World.GetSystem<UiSystem>();
        // Holding fire counts each frame, unless the press began over the UI; without a UiSystem,
        // it counts.
        if (World.Input.GetButton(InputState.Fire1) && !(ui?.PressStartedOverUi ?? false)) fireFrames++;
        if (World.Input.GetButtonDown(InputState.Fire1)) Log.Info($"Fire1 pressed ({fireFrames} frames of fire so far)");
        if (World.Input.GetKeyDown(Key.K)) Log.Info($"test key pressed: {++keyPresses} times");
        if (World.Input.GetKeyDown(Key.Escape)) World.Quit();
    }

    public void Dump(Utf8JsonWriter w)
    {
        w.WriteStartObject("test");
        w.WriteNumber("clicks", clicks);
        w.WriteBoolean("toggle", toggle?.isOn ?? false);
        w.WriteBoolean("moving", moving);
        w.WriteNumber("fireFrames", fireFrames);
        w.WriteEndObject();
    }
}
