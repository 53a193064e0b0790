/*
 * Turns each overridden behaviour callback into one line of text, so that a test can check the
 * order of events as plain strings. The overrides go through Note, which puts Label in front;
 * probes given the same Journal list and different labels therefore leave one interleaved record.
 */
using Hushstep.Platform.Objects;
using Hushstep.Platform.Physics;

namespace Hushstep.Platform.Tests;

/// <summary>A behaviour that writes every callback it gets into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "p";
    public Action<Probe>? OnFrameAction;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
    protected internal override void OnFirstFrame() => Note("first");
    /// <summary>
    /// The note is written before the action runs, so entries the action causes follow this frame's
    /// own.
    /// </summary>
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnTriggerEnter(Collider other) => Note("enter");
    protected internal override void OnAppPause(bool paused) => Note($"pause:{paused}");
    protected internal override void OnAppFocus(bool focused) => Note($"focus:{focused}");
}
