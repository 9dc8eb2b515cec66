/*
 * Lets tests check the order of component hooks: recorders that share one list append to it as
 * they are called, and the label tells them apart.
 */
using OrvanKite.Engine;

namespace OrvanKite.Engine.Tests;

/// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
public class Recorder : Component
{
    public List<string> journal = null!;
    public string label = "";

    /// <summary>
    /// A hook that arrives before a journal is assigned is dropped instead of throwing.
    /// </summary>
    private void Note(string hook) => journal?.Add($"{label}.{hook}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
