/*
 * Records engine callbacks as "Id.Callback" lines, so tests can assert which ones ran and in what
 * order. Probes given the same Journal list interleave their entries, and Id tells them apart.
 */
using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Id { get; set; } = "p";
    /// <summary>
    /// Runs after the callback's own entry is written, so whatever the action journals comes later.
    /// </summary>
    public Action<Probe>? OnStart;
    public Action<Probe>? OnUpdate;

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");

    /// <summary>
    /// Not an engine override: an entry appears only when something calls it.
    /// </summary>
    public void Ping() => Note("Ping");
}
